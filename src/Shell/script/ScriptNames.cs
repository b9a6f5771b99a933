namespace Shell.Script;

/// <summary>
/// The module name a script file is required by, from its path under the script folder:
/// "ui/Login.lua" → "ui.Login"; "main/" and "config/" do not enter names ("main/LuaStart.lua" →
/// "LuaStart", "config/Items.lua" → "Items"). The packer names bundle entries and the development
/// script folder names its files by this one rule.
/// </summary>
public static class ScriptNames
{
    public const string ConfigFolder = "config/";
    public const string MainFolder = "main/";

    /// <summary>The module name, or null for a file that is not a script.</summary>
    public static string Of(string pathUnderScripts)
    {
        var rel = pathUnderScripts.Replace('\\', '/');
        if (!rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) return null;
        rel = rel[..^4];
        if (rel.StartsWith(ConfigFolder, StringComparison.Ordinal)) rel = rel[ConfigFolder.Length..];
        else if (rel.StartsWith(MainFolder, StringComparison.Ordinal)) rel = rel[MainFolder.Length..];
        return rel.Replace('/', '.');
    }
}
