namespace Shell.Sdk;

public static class SpecialApiUtil
{
    /// <summary>The platform's raw id, asked for once per run (again only while it comes back empty).</summary>
    public static string rawPidCache = "";

    public static bool IsZefPidRaw(string pid)
    {
        if (string.IsNullOrEmpty(rawPidCache))
            rawPidCache = new PlatformInfo(ZefSDKApi<ZefSDKClient>.invoke("getPlatformInfo")).zefpidraw ?? "";
        return string.Equals(rawPidCache, pid, StringComparison.Ordinal);
    }

    /// <summary>The special functions report 0 success, 1 failure, 2 cancel; other codes pass through.</summary>
    public static int GetRawSpecialCode(int code) => code switch
    {
        1 => 0,
        -1 => 1,
        -2 => 2,
        _ => code,
    };
}
