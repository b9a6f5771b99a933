namespace Shell.Script;

/// <summary>
/// The host's entries into the resource catalogue and the font helpers, which join the host from
/// their side (the catalogue's wiring sets them at start). An unset step is skipped; without a
/// catalogue the scripts are taken to be in the script table already and the resources count as
/// ready at once.
/// </summary>
public static class HostSeams
{
    /// <summary>Hands the boot file lists (package, update directory, server) to the catalogue with the
    /// ready callback it fires once. The catalogue copies the lists: they are cleared right after.</summary>
    public static Action<Dictionary<string, string>, Dictionary<string, string>, Dictionary<string, string>, Action> InitFileDic;
    /// <summary>Registers the font bundle's "gamefont" under the game font path.</summary>
    public static Action RegisterGameFont;
    /// <summary>Makes the game font the default of texts.</summary>
    public static Action SetGameFont;
    /// <summary>Drops resource callbacks that scripts left pending.</summary>
    public static Action ClearLuaCallBack;

    /// <summary>No catalogue: the scripts are already in the script table (tests and tools without bundles).</summary>
    public static void ScriptsWithoutCatalogue() => InitFileDic = null;

    public static void Reset()
    {
        InitFileDic = null;
        RegisterGameFont = SetGameFont = ClearLuaCallBack = null;
    }
}
