namespace Shell.Boot;

/// <summary>The start-up's one way to open a fetched bundle (the first UI, the game font).</summary>
public static class BootBundles
{
    /// <summary>
    /// Opens a fetched bundle; failures are reported, never thrown. The request is released. With
    /// <paramref name="bootLog"/> the outcome also goes to the boot log, as the boot's own opens do.
    /// </summary>
    public static AssetBundle Open(FetchRequest request, bool isLocal, bool bootLog = false)
    {
        try
        {
            if (!request.Succeeded)
            {
                Fail(string.Format("WWW Download Error:{0} Error Msg:{1}", request.Location, request.Error), bootLog);
                return null;
            }
            var bytes = request.Bytes;
            if (isLocal && FirstUtil.XorKey != 0) bytes = FirstUtil.SimpleXor((byte[])bytes.Clone(), FirstUtil.XorKey);
            AssetBundle bundle = null;
            try { bundle = bytes is { Length: > 0 } ? AssetBundle.LoadFromMemory(bytes, request.Location) : null; }
            catch (Exception e) { Log.Exception(e); }
            if (bundle == null)
            {
                Fail(string.Format("WWW Download Exception:{0} The File Size:{1}", request.Location, request.DownloadedBytes), bootLog);
                return null;
            }
            if (bootLog) FirstUtil.WriteLog("WWW Download Ok:{0} The File Size:{1}", request.Location, request.DownloadedBytes);
            return bundle;
        }
        finally
        {
            request.Dispose();
        }
    }

    private static void Fail(string msg, bool bootLog)
    {
        if (bootLog) FirstUtil.WriteLog(msg);
        ApmReporter.Error(msg, MsgType.LoadLocalFileFail);
    }
}
