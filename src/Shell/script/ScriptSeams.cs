using Shell.Boot;
using Shell.Resources;

namespace Shell.Script;

/// <summary>
/// The host's entries into other subsystems that tests and tools replace, or that join later:
/// the catalogue start (the resource catalogue unless replaced) and the game font helper.
/// </summary>
public static class ScriptSeams
{
    /// <summary>Hands the boot file lists (package, update directory, server) and the start-up's release
    /// check to the catalogue with the ready callback it fires once. The catalogue copies the lists:
    /// they are cleared right after.</summary>
    public static Action<Dictionary<string, string>, Dictionary<string, string>, Dictionary<string, string>, ReleaseVerifier, Action> InitFileDic = CatalogueInitFileDic;

    /// <summary>Makes the game font the default of texts and fills the font table.</summary>
    public static Action SetGameFont = CommonUtil.SetGameFont;

    /// <summary>No catalogue: the scripts are already in the script table and the resources count as
    /// ready at once (tests and tools that run without bundles).</summary>
    public static void ScriptsWithoutCatalogue() => InitFileDic = (app, sd, server, release, ready) => ready();

    public static void Reset()
    {
        InitFileDic = CatalogueInitFileDic;
        SetGameFont = CommonUtil.SetGameFont;
    }

    private static void CatalogueInitFileDic(Dictionary<string, string> app, Dictionary<string, string> sd,
        Dictionary<string, string> server, ReleaseVerifier release, Action ready)
    {
        var catalogue = ResourceManager.Instance;
        catalogue.UseRelease(release);
        catalogue.InitFileDic(app, sd, server, ready);
    }
}
