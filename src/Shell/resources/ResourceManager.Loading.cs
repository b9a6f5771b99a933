using System.Runtime.InteropServices;
using Shell.Net;

namespace Shell.Resources;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Loads one resource. The callback runs exactly once: at once when the object is cached or the
    /// path is unknown, otherwise when its load finishes. Type 0 asks for the asset named after the
    /// path's file name, any other type for the bundle itself.
    /// </summary>
    public void LoadAsset(string path, LoadAssetFinish callback, int type)
    {
        if (string.IsNullOrEmpty(path))
        {
            SafeInvoke(callback, null, path);
            return;
        }
        var r = GetOrCreateInfo(path, type, false);
        if (r.loadPath.Length == 0)
        {
            SafeInvoke(callback, null, path);
            return;
        }
        var bundle = r.tolvyDepedencePath;
        if (Cache.TryGet(bundle, out var cached))
        {
            if (callback == null) return;
            Cache.AddReference(bundle);
            SafeInvoke(callback, Deliverable(cached, type, r), r.orialPath);
            return;
        }
        LoadUncached(r, callback);
    }

    // Apart from LoadAsset so that a cache hit does not pay for the closure.
    private void LoadUncached(LoadResourceInfo r, LoadAssetFinish callback)
    {
        uint key = ++callbackKeySeed;
        scriptCallbackDic[key] = callback;
        LoadWithDependencies(r, (obj, p) =>
        {
            // Gone when the script host cleared its callbacks meanwhile.
            if (scriptCallbackDic.Remove(key, out var stored)) SafeInvoke(stored, obj, p);
        });
    }

    /// <summary>What a cache hit hands out: a cached non-scene bundle asked for with type 0 gives its named asset.</summary>
    private static object Deliverable(object cached, int type, LoadResourceInfo r)
    {
        if (type != 0 || cached is not AssetBundle b || b.IsStreamedSceneAssetBundle) return cached;
        return b.LoadAsset(r.AssetName);
    }

    /// <summary>
    /// Loads several resources. With <paramref name="perItem"/> the callback gets every item as it
    /// finishes; in all cases it gets (null, null) once when all are through.
    /// </summary>
    public void LoadMultAssets(string[] paths, LoadAssetFinish callback, int type, bool perItem)
    {
        uint key = ++callbackKeySeed;
        scriptCallbackDic[key] = callback;
        int total = paths?.Length ?? 0;
        int done = 0;
        if (total == 0)
        {
            // Nothing to wait for: finish now rather than keep the callback for ever.
            if (scriptCallbackDic.Remove(key, out var cb)) SafeInvoke(cb, null, null);
            return;
        }
        void Counter(object obj, string p)
        {
            done++;
            if (perItem && scriptCallbackDic.TryGetValue(key, out var each)) SafeInvoke(each, obj, p);
            if (done >= total && scriptCallbackDic.Remove(key, out var last)) SafeInvoke(last, null, null);
        }
        foreach (var p in paths) LoadAsset(p, Counter, type);
    }

    /// <summary>Drops every pending script callback; loads in flight still finish and fill the cache.</summary>
    public void ClearLuaCallBack() => scriptCallbackDic.Clear();

    private LoadResourceInfo GetOrCreateInfo(string path, int type, bool fromDependency)
    {
        if (ResourceInfos.TryGetValue(path, out var r)) return r;
        r = CreateInfo(path, type, fromDependency);
        ResourceInfos[path] = r;
        NoteIfRemote(r);
        return r;
    }

    /// <summary>Counts a reference and loads the bundle after every bundle it depends on.</summary>
    private void LoadWithDependencies(LoadResourceInfo r, LoadAssetFinish done, bool manifestCurrent = false)
    {
        if (string.IsNullOrEmpty(r.orialPath))
        {
            SafeInvoke(done, null, r.orialPath);
            Log.Debug("path.orialPath is nullOrEmpty");
            return;
        }
        var bundle = r.tolvyDepedencePath;
        if (!manifestCurrent && !Cache.Contains(bundle) && WaitForNewerManifest(() => LoadWithDependencies(r, done, true))) return;
        Cache.AddReference(bundle);
        if (Cache.TryGet(bundle, out var cached))
        {
            SafeInvoke(done, cached, r.orialPath);
            return;
        }
        if (Queue.Waiting.ContainsKey(r.orialPath) || Queue.InFlight.ContainsKey(bundle))
        {
            LoadBundle(r, done);
            return;
        }
        var deps = manifest?.GetAllDependencies(bundle) ?? Array.Empty<string>();
        Cache.NoteOpenedWith(bundle, deps);
        if (deps.Length == 0)
        {
            LoadBundle(r, done);
            return;
        }
        int arrived = 0;
        void DependencyDone(object obj, string p)
        {
            if (++arrived == deps.Length) LoadBundle(r, done);
        }
        foreach (var dep in deps)
        {
            var d = GetOrCreateInfo(dep, 1, true);
            Cache.AddDependent(dep, bundle);
            LoadBundle(d, DependencyDone);
        }
    }

    /// <summary>Starts a load, joins one in flight, or queues behind the five running.</summary>
    private void LoadBundle(LoadResourceInfo r, LoadAssetFinish done) => LoadBundle(r, new CallbackChain(done));

    /// <returns>true when the caller may go on with the queue (nothing was started or queued).</returns>
    private bool LoadBundle(LoadResourceInfo r, CallbackChain chain)
    {
        var bundle = r.tolvyDepedencePath;
        if (r.loadPath.Length == 0)
        {
            chain.Invoke(null, r.orialPath);
            return true;
        }
        if (Cache.TryGet(bundle, out var cached))
        {
            chain.Invoke(cached, r.orialPath);
            return true;
        }
        if (Queue.TryJoin(r.orialPath, bundle, chain)) return true;
        if (!Queue.HasSlot)
        {
            Queue.Wait(r.orialPath, chain);
            return false;
        }
        Queue.Start(bundle, chain);
        if (r.needCRC.Length > 0) Run(DownloadBundle(r), () => OnBundleLoaded(r, null));
        else Run(LoadLocalBundle(r), () => OnBundleLoaded(r, null));
        return false;
    }

    /// <summary>Opens a bundle from the package or the update directory.</summary>
    private IEnumerator<object> LoadLocalBundle(LoadResourceInfo r)
    {
        AssetBundle bundle = null;
        if (r.isLocal && ResourceSeams.PackageKey() != 0)
        {
            var request = WebRequest.Get(r.loadPath).Send();
            yield return request;
            byte[] bytes = null;
            if (request.Result != WebResult.Success)
                Report(RecordType.LoadLocalFileFail, string.Format("Error Path:{0}||Error Msg:{1}", r.loadPath, request.Error));
            else
                bytes = PackedText.SimpleXor(request.Bytes, ResourceSeams.PackageKey());
            request.Dispose();
            if (bytes != null)
            {
                var open = AssetBundle.LoadFromMemoryAsync(bytes, r.loadPath);
                yield return open;
                bundle = open.AssetBundle;
                if (bundle == null) Report(RecordType.LoadLocalFileFail, "Error Path:" + r.orialPath);
            }
        }
        else
        {
            var file = Util.LocalPathOf(r.loadPath);
            if (file != null)
            {
                var open = AssetBundle.LoadFromFileAsync(file);
                yield return open;
                bundle = open.AssetBundle;
            }
            if (bundle == null)
            {
                Report(RecordType.LoadLocalFileFail, "Error Path:" + r.orialPath);
                if (!r.isLocal) DropBrokenUpdateFile(r.tolvyDepedencePath);
            }
        }
        OnBundleLoaded(r, bundle == null ? null : CacheLoadedBundle(bundle, r));
    }

    /// <summary>Fetches a server-only bundle, checks it, opens it and keeps the file in the update directory.</summary>
    private IEnumerator<object> DownloadBundle(LoadResourceInfo r)
    {
        var bundle = r.tolvyDepedencePath;
        // The record may be pointed at a stored copy while this download runs; it keeps what it started with.
        var file = r.loadPath;
        var expected = r.needCRC;
        var url = GetRemoteUrl(file, loadRetryDic.ContainsKey(bundle) ? "" : expected);
        var request = WebRequest.Get(url);
        request.Timeout = GetTimeOut(bundle);
        request.Send();
        yield return request;

        object result = null;
        if (request.Result != WebResult.Success)
        {
            Report(RecordType.DownLoadNetFileFail, string.Format("{0} download error: {1}", url, request.Error));
            int failures = ++CollectionsMarshal.GetValueRefOrAddDefault(loadRetryDic, bundle, out _);
            if (failures > 3)
            {
                // Given up: the callbacks get nothing.
                loadRetryDic.Remove(bundle);
            }
            else
            {
                // Tried again when a slot frees; the callbacks wait with it.
                Queue.Retry(r.orialPath, bundle);
            }
            request.Dispose();
            OnBundleLoaded(r, null);
            yield break;
        }

        var bytes = request.Bytes;
        request.Dispose();
        var crc = Crc32.TextOf(bytes);
        if (crc != expected)
        {
            Report(RecordType.CrcError, string.Format("{0} crc error! down:{1}  need:{2}", file, crc, expected));
            OnBundleLoaded(r, null);
            yield break;
        }
        if (!VouchedFor(file, bytes, RecordType.CrcError))
        {
            OnBundleLoaded(r, null);
            yield break;
        }
        var open = AssetBundle.LoadFromMemoryAsync(bytes, url);
        yield return open;
        if (open.AssetBundle != null) result = CacheLoadedBundle(open.AssetBundle, r);
        else Report(RecordType.LoadLocalFileFail, "Error Path:" + r.orialPath);
        if (WriteOutBytes(file, bytes))
        {
            MoveToUpdateDirectory(r);
            StoredInUpdateDirectory(bundle, crc, bytes);
        }
        loadRetryDic.Remove(bundle);
        OnBundleLoaded(r, result);
    }

    /// <summary>Points a record at the stored copy once the file has been fetched, so it is not fetched again.</summary>
    private static void MoveToUpdateDirectory(LoadResourceInfo r)
    {
        r.loadPath = Util.OutDir + Util.GetTargetPath() + "/" + r.tolvyDepedencePath;
        r.needCRC = "";
        r.isLocal = false;
    }

    /// <summary>
    /// Caches what a request wants of a freshly opened bundle: its named asset (the bundle is then
    /// closed, the asset stays usable) or, for scene bundles, other types and a missing asset, the bundle.
    /// </summary>
    private object CacheLoadedBundle(AssetBundle b, LoadResourceInfo r) =>
        Cache.Keep(r.tolvyDepedencePath, b, r.type == 0 ? r.name : null);

    private void OnBundleLoaded(LoadResourceInfo r, object obj)
    {
        Queue.Finish(r.tolvyDepedencePath)?.Invoke(obj, r.orialPath);
        LoadNextWaiting();
    }

    /// <summary>Starts waiting requests while slots are free, first in first out.</summary>
    private void LoadNextWaiting()
    {
        while (Queue.TryTakeNext(out var path, out var chain))
        {
            if (!ResourceInfos.TryGetValue(path, out var r))
            {
                // Its record was removed while it waited.
                chain.Invoke(null, path);
                continue;
            }
            if (!LoadBundle(r, chain)) return;
        }
    }
}
