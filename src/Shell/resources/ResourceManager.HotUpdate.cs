using System.Runtime.InteropServices;
using Shell.Net;

namespace Shell.Resources;

public sealed partial class ResourceManager
{
    public HotUpdateInfo updateInfo;
    /// <summary>Bundle names still to fetch; taken from the end.</summary>
    public readonly List<string> hotUpdateList = new();
    public readonly Dictionary<string, int> hotUpdateRetryDic = new(StringComparer.Ordinal);
    public bool isHotUpdating;
    /// <summary>Files of this hot update given up after their retries (they stay on the server list).</summary>
    private int hotUpdateGivenUp;

    private enum HotResult { Success, NetError, CrcError, WriteError, Refused }

    /// <summary>A copy of the hot update's counters.</summary>
    public HotUpdateInfo GetHotUpdateInfo() => updateInfo;

    /// <summary>Fetches the files still only on the server with <paramref name="workers"/> parallel chains.</summary>
    public void StartHotUpdate(int workers)
    {
        isHotUpdating = true;
        CheckHotUpdateFinish();
        for (int i = 0; i < workers; i++) Run(HotUpdateChain(), null);
    }

    private void CheckHotUpdateFinish()
    {
        if (updateInfo.CurrCount < updateInfo.AllCount) return;
        isHotUpdating = false;
        var version = ResourceSeams.ResourceVersion();
        WriteOutText(VersionName, "version=" + version);
        // "1" says every file of the version is here: with files given up the next start looks again.
        if (hotUpdateGivenUp > 0) Log.Warn(string.Format("hot update: {0} files given up; the next start fetches them", hotUpdateGivenUp));
        WriteOutText(InitPackName, hotUpdateGivenUp > 0 ? "0" : "1");
        RelocateRecords();
        var done = HotUpdateDone;
        if (done == null) return;
        try { done(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>One chain: one file at a time, from the end of the list, until the list is empty or all are through.</summary>
    private IEnumerator<object> HotUpdateChain()
    {
        while (hotUpdateList.Count > 0)
        {
            var name = hotUpdateList[^1];
            hotUpdateList.RemoveAt(hotUpdateList.Count - 1);

            var result = HotResult.Success;
            // Already cached, in flight or waiting in the bundle loader: that load brings it in.
            bool taken = Cache.Contains(name) || Queue.Holds(name);
            if (!taken && serverFileDic.TryGetValue(name, out var expected))
            {
                var file = Util.GetTargetPath() + "/" + name;
                if (!IsSafeBundleName(name))
                {
                    RefuseUnsafe(file);
                    result = HotResult.Refused;
                }
                else
                {
                    bool retry = hotUpdateRetryDic.ContainsKey(name);
                    byte[] rebuilt = null;
                    if (name == ManifestName)
                    {
                        // Loads may be waiting on this very fetch: one request serves both.
                        HotResult? fetched = null;
                        FetchNewerManifest(retry, r => fetched = r);
                        if (fetched == null) yield return new WaitUntil(() => fetched != null);
                        if (!OnHotUpdateFileDone(name, fetched.Value)) yield break;
                        continue;
                    }
                    // A file the player holds an older copy of may come as a patch; a retry fetches it whole.
                    if (!retry && PatchFor(name, file) is { } patch)
                    {
                        var patchRequest = WebRequest.Get(GetRemoteUrl(patch.Entry.File, patch.Entry.Sha256[..8]));
                        patchRequest.Timeout = GetTimeOut(name);
                        patchRequest.Send();
                        yield return patchRequest;
                        var rebuild = RebuildOffMainLoop(patchRequest, patch);
                        yield return new WaitUntil(() => rebuild.IsCompleted);
                        rebuilt = rebuild.Result.Bytes;
                        if (rebuilt == null) Log.Warn(string.Format("hot update: patch for {0} not used ({1}): the whole file instead", name, rebuild.Result.Problem));
                    }
                    if (rebuilt != null) result = StoreHotUpdateBytes(rebuilt, name, file, expected);
                    else
                    {
                        var url = GetRemoteUrl(file, retry ? "" : expected);
                        var request = WebRequest.Get(url);
                        request.Timeout = GetTimeOut(name);
                        request.Send();
                        yield return request;
                        result = StoreHotUpdateFile(request, url, name, file, expected);
                    }
                }
            }
            if (!OnHotUpdateFileDone(name, result)) yield break;
        }
    }

    private HotResult StoreHotUpdateFile(WebRequest request, string url, string name, string file, string expected)
    {
        try
        {
            if (request.Result != WebResult.Success)
            {
                Report(RecordType.DownLoadNetFileFail, string.Format("{0} download error: {1}", url, request.Error));
                return HotResult.NetError;
            }
            return StoreHotUpdateBytes(request.Bytes, name, file, expected);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>A fetched or rebuilt file: checked by CRC and against the release, then written to the update directory.</summary>
    private HotResult StoreHotUpdateBytes(byte[] bytes, string name, string file, string expected)
    {
        var crc = Crc32.TextOf(bytes);
        if (crc != expected)
        {
            Report(RecordType.CrcError, string.Format("{0} crc error! down:{1}  need:{2}", name, crc, expected));
            return HotResult.CrcError;
        }
        if (!VouchedFor(file, bytes, RecordType.CrcError)) return HotResult.CrcError;
        if (!WriteOutBytes(file, bytes)) return HotResult.WriteError;
        StoredInUpdateDirectory(name, crc, bytes);
        return HotResult.Success;
    }

    /// <summary>An older copy of the file the verified release patches from: the update directory's, else the package's.</summary>
    private (DeltaPatchEntry Entry, string LocalFile, bool Packaged)? PatchFor(string name, string file)
    {
        var release = VerifiedRelease;
        if (release is not { Enabled: true }) return null;
        if (sdFileDic.TryGetValue(name, out var sdCrc) && release.FindPatch(file, sdCrc) is { } fromOut)
        {
            var local = SafePath.Resolve(Util.OutDir, file);
            if (local != null && File.Exists(local)) return (fromOut, local, false);
        }
        if (appFileDic.TryGetValue(name, out var appCrc) && release.FindPatch(file, appCrc) is { } fromPackage)
        {
            var local = SafePath.Resolve(Engine.Current?.Paths.PackageRoot, file);
            if (local != null && File.Exists(local)) return (fromPackage, local, true);
        }
        return null;
    }

    /// <summary>Checks and applies a downloaded patch on the thread pool; the result (or why not) comes back for the main loop.</summary>
    private static Task<(byte[] Bytes, string Problem)> RebuildOffMainLoop(WebRequest request, (DeltaPatchEntry Entry, string LocalFile, bool Packaged) patch)
    {
        byte[] patchBytes = request.Result == WebResult.Success ? request.Bytes : null;
        string error = request.Error;
        request.Dispose();
        byte key = patch.Packaged ? ResourceSeams.PackageKey() : (byte)0;
        return Task.Run(() =>
        {
            if (patchBytes == null) return ((byte[])null, "patch download: " + error);
            try
            {
                var old = File.ReadAllBytes(patch.LocalFile);
                if (key != 0) for (int i = 0; i < old.Length; i++) old[i] ^= key;
                var rebuilt = DeltaPatch.Rebuild(old, patchBytes, patch.Entry, out var problem);
                return (rebuilt, problem);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return ((byte[])null, "local copy: " + e.Message);
            }
        });
    }

    /// <returns>true while files are left for this chain.</returns>
    private bool OnHotUpdateFileDone(string name, HotResult result)
    {
        fileSizeDic.TryGetValue(name, out var size);
        if (result == HotResult.Success)
        {
            hotUpdateRetryDic.Remove(name);
            updateInfo.CurrCount++;
            updateInfo.CurrSize += size;
            if (updateInfo.CurrCount % 100 == 0) WriteFileList();
        }
        else
        {
            int failures = ++CollectionsMarshal.GetValueRefOrAddDefault(hotUpdateRetryDic, name, out _);
            if (failures > 3 || result == HotResult.Refused)
            {
                // Given up: it stays on the server list, only the counters move on.
                hotUpdateGivenUp++;
                updateInfo.CurrCount++;
                updateInfo.CurrSize += size;
            }
            else
            {
                hotUpdateList.Add(name);
            }
        }
        if (updateInfo.CurrCount < updateInfo.AllCount) return true;
        WriteFileList();
        CheckHotUpdateFinish();
        return false;
    }

    /// <summary>
    /// The local location of a sound bank: downloaded first when only the server has it, the update
    /// directory's copy, or the audio layer's packaged location. The callback gets null on failure.
    /// </summary>
    public void GetBankPath(string bankName, Action<string> callback)
    {
        void Answer(string location)
        {
            try { callback?.Invoke(location); }
            catch (Exception e) { Log.Exception(e); }
        }
        var platform = Util.GetTargetPath();
        if (string.IsNullOrEmpty(bankName))
        {
            Answer(null);
            return;
        }
        if (serverFileDic.TryGetValue(bankName, out var expected))
        {
            var file = platform + "/" + bankName;
            if (!IsSafeBundleName(bankName))
            {
                RefuseUnsafe(file);
                Answer(null);
                return;
            }
            LoadHttpAsset(GetRemoteUrl(file, expected), 2, (obj, _) =>
            {
                if (obj is not byte[] bytes)
                {
                    Answer(null);
                    return;
                }
                var crc = Crc32.TextOf(bytes);
                if (crc != expected)
                {
                    Report(RecordType.CrcError, string.Format("{0} crc error! down:{1}  need:{2}", bankName, crc, expected));
                    Answer(null);
                    return;
                }
                if (!VouchedFor(file, bytes, RecordType.CrcError) || !WriteOutBytes(file, bytes))
                {
                    Answer(null);
                    return;
                }
                StoredInUpdateDirectory(bankName, crc, bytes);
                Answer(Util.OutDir + platform + "/" + bankName);
            });
            return;
        }
        if (sdFileDic.ContainsKey(bankName))
        {
            Answer(Util.OutDir + platform + "/" + bankName);
            return;
        }
        Answer((Engine.Current?.Audio?.PackagedLocation ?? "") + bankName);
    }
}
