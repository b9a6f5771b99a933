using System.Collections;

namespace Shell.Boot;

public sealed partial class UpdateWork
{
    /// <summary>Text of a finished request; a failed one is logged and reported and counts as empty.</summary>
    private string ReadRequestText(FetchRequest request, bool isLocal, bool showLog)
    {
        try
        {
            if (!request.Succeeded)
            {
                var msg = "loadError:" + request.Error;
                EngineConsole.Error(msg);
                ApmReporter.Error(msg, MsgType.LoadLocalFileFail);
                return "";
            }
            string text = isLocal && FirstUtil.XorKey != 0
                ? FetchRequest.DecodeText(FirstUtil.SimpleXor((byte[])request.Bytes.Clone(), FirstUtil.XorKey))
                : request.Text;
            if (showLog) FirstUtil.WriteLog("WWW Value:" + text);
            return text;
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>A texture from a finished request, or null.</summary>
    private Texture2D ReadRequestTexture(FetchRequest request, bool isLocal)
    {
        try
        {
            if (!request.Succeeded)
            {
                var msg = "loadError:" + request.Error;
                EngineConsole.Error(msg);
                ApmReporter.Error(msg, MsgType.LoadLocalFileFail);
                return null;
            }
            var bytes = request.Bytes;
            if (isLocal && FirstUtil.XorKey != 0) bytes = FirstUtil.SimpleXor((byte[])bytes.Clone(), FirstUtil.XorKey);
            var texture = new Texture2D(2, 2) { Name = "bg_loading" };
            return texture.LoadImage(bytes) ? texture : null;
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Reads a file given as a location and hands its text to <paramref name="take"/>.</summary>
    private IEnumerator ReadText(string location, bool isLocal, Action<string> take)
    {
        var request = Fetcher.Get(location);
        yield return request;
        take(ReadRequestText(request, isLocal, false));
    }

    private IEnumerator ReadPacked(string name, Action<string> take) =>
        ReadText(FirstUtil.GetStreamingAssetsPathNoTarget() + name, true, take);

    private IEnumerator ReadLocal(string name, Action<string> take)
    {
        var location = GetConfigFileUrl(name, out var isLocal);
        return ReadText(location, isLocal, take);
    }

    // ---- version check and file-list requests ----------------------------------------------

    /// <summary>Starts the fetch of a list, a version file or a bundle; its share of the progress is added when it ends.</summary>
    private FetchRequest BeginDownload(string location, int share)
    {
        FirstUtil.WriteLog("download file:" + location);
        percentShare = share;
        currentRequest = Fetcher.Get(location);
        return currentRequest;
    }

    private string EndDownloadText(bool isNet)
    {
        var request = currentRequest;
        currentRequest = null;
        string text;
        if (!request.Succeeded)
        {
            var msg = string.Format("{0} download error: {1}", request.Location, request.Error);
            FirstUtil.WriteLog(msg);
            ApmReporter.Error(msg, isNet ? MsgType.DownLoadNetFileFail : MsgType.LoadLocalFileFail);
            text = "";
        }
        else
        {
            FirstUtil.WriteLog("{0} download ok [{1}]", request.Location, request.DownloadedBytes);
            text = request.Text;
        }
        percent += percentShare;
        percentShare = 0;
        request.Dispose();
        return text;
    }

    // ---- bundles ---------------------------------------------------------------------------

    /// <summary>Opens the bundle of the current request; failures are logged and reported.</summary>
    private AssetBundle EndLoadAssetBundle(bool isLocal)
    {
        var request = currentRequest;
        currentRequest = null;
        return BootBundles.Open(request, isLocal, bootLog: true);
    }
}
