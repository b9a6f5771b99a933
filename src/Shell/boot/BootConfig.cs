/*
 * Turns the key=value texts of the boot into settings, some kept here and most written to static
 * fields of FirstUtil. ParsePackedConfig runs first and ParseLocalConfig second, so a local
 * "update_url" or "isShowLog" replaces the packaged one. Keys without a case are ignored, and a
 * missing key leaves its setting unchanged.
 */
namespace Shell.Boot;

/// <summary>
/// What the boot reads for itself from the packaged and local "gameDefine.txt" and "version.txt";
/// the rest goes into <see cref="FirstUtil"/>.
/// </summary>
public sealed class BootConfig
{
    public string sdkName = "";
    public string updateUrl = "";
    public int playMovie;

    /// <summary>Boot keys of the packaged texts.</summary>
    public void ParsePackedConfig(string gameDefineText, string versionText)
    {
        foreach (var (key, value) in BootKeyParser.Parse(gameDefineText))
        {
            switch (key)
            {
                case "SDKName":
                    FirstUtil.SDKName = value;
                    sdkName = value;
                    break;
                case "id":
                    FirstUtil.ApkId = value;
                    // The package name is derived from the id, so both change together.
                    FirstUtil.PackageName = FirstUtil.ApplicationIdentifier(value);
                    break;
                case "platform":
                    // The value in the text is not used; the key's presence makes the running
                    // platform's folder name apply.
                    FirstUtil.platform = Application.PlatformFolder;
                    break;
                case "update_url":
                    updateUrl = value;
                    break;
                case "isShowLog":
                    // Logging is on just for an exact match with SwitchCode; any other value, even
                    // an empty one, turns it off.
                    FirstUtil.IsShowLog = value == GameDefine.SwitchCode;
                    break;
                case "mixCodePre":
                    FirstUtil.mixCodePre = value;
                    break;
                case "Langs":
                    // An empty list leaves the multi-language switch and the earlier list alone.
                    if (value.Length > 0)
                    {
                        FirstUtil.IsMutLang = true;
                        FirstUtil.Langs = value;
                    }
                    break;
            }
        }
        if (BootKeyParser.Parse(versionText).TryGetValue("version", out var version)) FirstUtil.PackVersion = version;
    }

    /// <summary>Boot keys of the local copies (update directory, else package), after the packaged ones.</summary>
    public void ParseLocalConfig(string versionText, string gameDefineText)
    {
        // The version text comes first here, the reverse of ParsePackedConfig; both are strings,
        // so the compiler won't catch a swap.
        if (BootKeyParser.Parse(versionText).TryGetValue("version", out var version)) FirstUtil.OutVersion = version;
        foreach (var (key, value) in BootKeyParser.Parse(gameDefineText))
        {
            switch (key)
            {
                case "update_url":
                    updateUrl = value;
                    break;
                case "isShowLog":
                    FirstUtil.IsShowLog = value == GameDefine.SwitchCode;
                    break;
                case "isPlayMovie":
                    // Passing the current value makes it the fallback: "1" sets 1, while "yes" is
                    // logged and changes nothing.
                    playMovie = BootKeyParser.ToInt(key, value, playMovie);
                    break;
                case "nocheck":
                    FirstUtil.noCheck = BootKeyParser.ToInt(key, value, FirstUtil.noCheck);
                    break;
            }
        }
    }
}
