namespace Shell.Resources;

/// <summary>
/// Where the catalogue puts the texts of the script bundles (script name → text). The script host
/// owns the table; until it hands over its own, this class-wide one is used.
/// </summary>
public static class LuaScriptTable
{
    public static Dictionary<string, string> LuaDic { get; set; } = new(StringComparer.Ordinal);
}
