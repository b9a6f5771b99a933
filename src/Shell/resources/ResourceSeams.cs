namespace Shell.Resources;

/// <summary>
/// What the catalogue takes from the layers above it: the start-up's records (package key, resource
/// root, version, priority names, file sizes), where the game definitions and the script texts go,
/// and where failures are sent as error records. The defaults stand alone: no key, no root, nothing sent.
/// </summary>
public static class ResourceSeams
{
    /// <summary>The package XOR key (0 = packaged files are plain).</summary>
    public static Func<byte> PackageKey = () => 0;

    /// <summary>The update server's resource root pattern ("{0}" for the version segment).</summary>
    public static Func<string> LoadRootPath = () => null;

    /// <summary>The resource version the hot update asks for.</summary>
    public static Func<string> ResourceVersion = () => null;

    /// <summary>Names the hot update takes first.</summary>
    public static Func<IReadOnlyList<string>> PriorityList = () => null;

    /// <summary>File sizes of the boot lists in units of 1024 bytes, by "Android/…" name.</summary>
    public static Func<Dictionary<string, int>> FileSizes = () => null;

    /// <summary>Takes the text of "gameDefine.txt".</summary>
    public static Action<string> GameDefinitions = _ => { };

    /// <summary>The table the script bundles' texts go into, by script name.</summary>
    public static Func<IDictionary<string, string>> ScriptTexts = () => DefaultScriptTexts;

    /// <summary>Sends an error record (code, text) once per text.</summary>
    public static Action<int, string> Report = (_, _) => { };

    private static readonly Dictionary<string, string> DefaultScriptTexts = new(StringComparer.Ordinal);
}
