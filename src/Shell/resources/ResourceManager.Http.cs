using Shell.Net;

namespace Shell.Resources;

public sealed partial class ResourceManager
{
    /// <summary>
    /// GETs a location; the callback gets the payload of the load type (1 text, 2 bytes, 3 texture,
    /// 4 bundle, other types nothing) or, on failure, (null, url) and the failure is reported.
    /// </summary>
    public void LoadHttpAsset(string url, int loadType, LoadAssetFinish callback) =>
        StartHttp(url, loadType, callback, failure: HttpFailure.Report);

    /// <summary>As <see cref="LoadHttpAsset"/>, without logging a failure.</summary>
    public void LoadHttpAssetNotLog(string url, int loadType, LoadAssetFinish callback) =>
        StartHttp(url, loadType, callback, failure: HttpFailure.Silent);

    /// <summary>The older client's form of the fetch: a failure is reported before the callback runs.</summary>
    public void LoadHttpAssetByWWW(string url, int loadType, LoadAssetFinish callback) =>
        StartHttp(url, loadType, callback, failure: HttpFailure.ReportFirst);

    private enum HttpFailure { Report, Silent, ReportFirst }

    private void StartHttp(string url, int loadType, LoadAssetFinish callback, HttpFailure failure)
    {
        bool called = false;
        void Once(object obj, string p)
        {
            if (called) return;
            called = true;
            SafeInvoke(callback, obj, p);
        }
        Run(HttpFetch(url ?? "", loadType, Once, failure), () => Once(null, url));
    }

    private IEnumerator<object> HttpFetch(string url, int loadType, LoadAssetFinish done, HttpFailure failure)
    {
        var request = loadType switch
        {
            4 => WebRequest.GetBundle(url),
            3 => WebRequest.GetTexture(url),
            _ => WebRequest.Get(url),
        };
        request.Send();
        yield return request;
        if (request.Result != WebResult.Success)
        {
            var error = request.Error;
            request.Dispose();
            switch (failure)
            {
                case HttpFailure.Report:
                    done(null, url);
                    Report(RecordType.DownNetResFail, string.Format("{0} download error: {1}", url, error));
                    break;
                case HttpFailure.ReportFirst:
                    Report(RecordType.DownNetResFail, string.Format("Error Path:{0}||Error Msg:{1}", url, error));
                    done(null, url);
                    break;
                default:
                    done(null, url);
                    break;
            }
            yield break;
        }
        // A file of the resource root is used only when the verified release lists it with these bytes.
        var releasePath = VerifiedRelease is { Enabled: true } ? ReleasePathOf(url) : null;
        if (releasePath != null && !VouchedFor(releasePath, request.Bytes, RecordType.DownNetResFail))
        {
            // The request opened a bundle already; a refused one is closed, never handed out.
            request.Bundle?.Unload(true);
            request.Dispose();
            done(null, url);
            yield break;
        }
        object payload = loadType switch
        {
            1 => request.Text,
            2 => request.Bytes,
            3 => request.Texture,
            4 => request.Bundle,
            _ => null,
        };
        request.Dispose();
        done(payload, url);
    }

    /// <summary>Posts a form; the callback gets the answer text, or null when the post failed (reported, not logged).</summary>
    public void TolvyPost(string url, WebForm form, Action<string> callback)
    {
        bool called = false;
        void Once(string text)
        {
            if (called) return;
            called = true;
            try { callback?.Invoke(text); }
            catch (Exception e) { Log.Exception(e); }
        }
        Run(Post(url ?? "", form, Once), () => Once(null));
    }

    private static IEnumerator<object> Post(string url, WebForm form, Action<string> done)
    {
        var request = WebRequest.Post(url, form).Send();
        yield return request;
        if (request.Result != WebResult.Success)
        {
            var error = request.Error;
            request.Dispose();
            done(null);
            ResourceSeams.Report(RecordType.DownNetResFail, string.Format("{0} Post error: {1}", url, error));
            yield break;
        }
        var text = request.Text;
        request.Dispose();
        done(text);
    }
}
