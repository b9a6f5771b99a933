using Shell.Net;

namespace Shell.Resources;

public sealed partial class ResourceManager
{
    /// <summary>Catalogue name of the bundle manifest: the file named after the platform folder.</summary>
    private static string ManifestName => Util.GetTargetPath();

    /// <summary>The manifest's path under the resource root ("Android/Android").</summary>
    private static string ManifestFile => Util.GetTargetPath() + "/" + Util.GetTargetPath();

    /// <summary>Those waiting for the fetch of a newer manifest now in flight; null while none runs.</summary>
    private List<Action<HotResult>> manifestWaiters;

    /// <summary>CRC text of a newer manifest whose fetch for a load failed: loads stop waiting for it, the hot update still tries.</summary>
    private string manifestFailedCrc;

    /// <summary>
    /// When the server lists a bundle manifest newer than the one held, fetches it (one fetch however
    /// many wait) and runs <paramref name="then"/> afterwards, so that no bundle of the newer version is
    /// opened with the old dependencies; false (and nothing run) when the held manifest is current.
    /// After a failed fetch the held manifest serves.
    /// </summary>
    private bool WaitForNewerManifest(Action then)
    {
        if (!serverFileDic.TryGetValue(ManifestName, out var crc) || crc == manifestFailedCrc) return false;
        FetchNewerManifest(false, _ => then());
        return true;
    }

    /// <summary>Fetches the listed manifest like every hot update file; it is taken when it is stored.</summary>
    private void FetchNewerManifest(bool retry, Action<HotResult> done)
    {
        if (manifestWaiters != null)
        {
            manifestWaiters.Add(done);
            return;
        }
        manifestWaiters = new List<Action<HotResult>> { done };
        Run(NewerManifestSteps(retry), () => NewerManifestDone(HotResult.NetError, null));
    }

    private IEnumerator<object> NewerManifestSteps(bool retry)
    {
        if (!serverFileDic.TryGetValue(ManifestName, out var expected))
        {
            NewerManifestDone(HotResult.Success, null);
            yield break;
        }
        var url = GetRemoteUrl(ManifestFile, retry ? "" : expected);
        var request = WebRequest.Get(url);
        request.Timeout = GetTimeOut(ManifestName);
        request.Send();
        yield return request;
        NewerManifestDone(StoreHotUpdateFile(request, url, ManifestName, ManifestFile, expected), expected);
    }

    private void NewerManifestDone(HotResult result, string expected)
    {
        if (result != HotResult.Success && expected != null)
        {
            manifestFailedCrc = expected;
            Log.Error("the newer bundle manifest could not be fetched: bundles load with the dependencies held");
        }
        var waiters = manifestWaiters;
        manifestWaiters = null;
        if (waiters == null) return;
        foreach (var waiter in waiters)
        {
            try { waiter(result); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// The dependencies of a newer manifest, checked and stored in the update directory, replace the
    /// held ones; bundles already open stay as they are. Bytes that hold no manifest leave the held one.
    /// </summary>
    private void TakeManifest(byte[] bytes, string source)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes, source);
        var newer = bundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        bundle?.Unload(false);
        if (newer == null)
        {
            Report(RecordType.LoadLocalFileFail, "Error Path:" + source);
            return;
        }
        manifest = newer;
        manifestFailedCrc = null;
        Log.Debug("bundle manifest taken from " + source);
    }
}
