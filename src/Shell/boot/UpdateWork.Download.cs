using System.Collections;
using System.Text;

namespace Shell.Boot;

public sealed partial class UpdateWork
{
    private bool downloadsStarted;
    private DownloadQueue queue;
    private DeltaPlan deltaPlan = DeltaPlan.None;

    /// <summary>
    /// Files the verified release patches from the player's own copy travel as patches; the size
    /// shown to the player counts what is really downloaded.
    /// </summary>
    private void PlanPatches()
    {
        var manifest = FirstResource.Release is { Enabled: true } release ? release.Verified : null;
        deltaPlan = DeltaPlan.Make(manifest, downloadList, FirstResource.SdFileDic, FirstResource.AppFileDic, FirstUtil.OutDir, Engine.Paths.PackageRoot);
        if (deltaPlan.Count == 0) return;
        int whole = totalSize;
        totalSize = 0;
        foreach (var path in downloadList) totalSize += deltaPlan.SizeUnits(path, FirstResource.GetFileSize(path));
        FirstUtil.WriteLog("patches for {0} files: {1} KB to download instead of {2} KB", deltaPlan.Count, totalSize, whole);
    }

    /// <summary>The files of the download set still to start, in order (retries first).</summary>
    public DownloadQueue Queue => queue ??= NewQueue();

    private DownloadQueue NewQueue()
    {
        var q = new DownloadQueue(MaxDownloadWorkers) { MayStart = () => !updateFailed && !IsStopUpdate };
        q.Start = item => StartItem(q, item);
        return q;
    }

    /// <summary>Drops the queue of a failed try; what its lanes still bring is not counted.</summary>
    private void ResetQueue()
    {
        queue?.Stop();
        queue = null;
        downloadsStarted = false;
    }

    /// <summary>
    /// Queues every file of the download set, once: a second confirm would count files twice and
    /// commit before the rest were fetched and checked.
    /// </summary>
    private void StartAll()
    {
        if (downloadsStarted) return;
        downloadsStarted = true;
        foreach (var path in downloadList) Queue.Add(path);
        StartNextWaiting();
    }

    /// <summary>Adds a file behind the others and opens a lane for it when one is free.</summary>
    public void Enqueue(string path)
    {
        Queue.Add(path);
        StartNextWaiting();
    }

    /// <summary>Fills the free lanes from the queue; a forced update holds the queue and says so.</summary>
    public void StartNextWaiting()
    {
        if (IsStopUpdate && Queue.Count > 0) ShowText(FirstLang.FIRST_MSG_10);
        Queue.Pump();
    }

    /// <summary>
    /// Starts one file, on the main loop or on the thread of the transfer that just ended: a finished
    /// copy in the temporary directory passes, else the request streams into the ".part" beside it.
    /// What happened goes to the main loop, which counts it.
    /// </summary>
    private FetchRequest StartItem(DownloadQueue from, DownloadQueue.Item item)
    {
        var path = item.Path;
        FirstResource.BaseFileDic.TryGetValue(path, out var expected);
        expected ??= "";
        var tmpFile = SafePath.Resolve(FirstUtil.TmpDir, path);
        if (tmpFile != null && File.Exists(tmpFile) && TmpCopyUsable(tmpFile, path, expected))
        {
            OnMainLoop(() =>
            {
                if (from != queue) return;
                runningCount++;
                FirstUtil.WriteLog("download pass by: {0}", path);
                OnFileDone(path, (int)FileResult.Stored);
            });
            return null;
        }
        // Whatever an earlier run left where this file or its folders go is cleared; the file is fetched again.
        if (tmpFile == null || !UpdateDirectory.ClearWayFor(FirstUtil.TmpDir, tmpFile) || !TryCreateDirectoryOf(tmpFile))
        {
            OnMainLoop(() =>
            {
                if (from != queue) return;
                runningCount++;
                OnFileDone(path, (int)FileResult.WriteFailed);
            });
            return null;
        }
        var location = GetRemoteUrl(path, item.Retry ? "" : expected);
        // The body may not be longer than the file it should be.
        var limits = new FetchLimits(ExpectedBytes(path), tmpFile + UpdateDirectory.AtomicPartSuffix);
        // A retry fetches the whole file: whatever went wrong may have been the patch.
        var request = !item.Retry && deltaPlan.TryGet(path, out var planned)
            ? Fetcher.GetPatched(new PatchFetch(planned, GetRemoteUrl(planned.Patch.File, planned.Patch.Sha256[..8]), FirstUtil.XorKey, location, limits))
            : Fetcher.Get(location, limits);
        OnMainLoop(() =>
        {
            if (updateFailed || destroyed || from != queue)
            {
                request.Dispose();
                return;
            }
            runningCount++;
            FirstUtil.WriteLog("download file:" + path);
            activeRequests[path] = request;
            StartSequence(DownloadFile(path, location, expected, tmpFile, request));
        });
        return request;
    }

    /// <summary>Runs at once on the main loop, else posted to it.</summary>
    private void OnMainLoop(Action work)
    {
        if (Environment.CurrentManagedThreadId == mainThreadId) work();
        else if (!Engine.IsDisposed) Engine.MainThread.Post(work);
    }

    /// <summary>One worker's accounting: wait for the request, check what came, store it in the temporary directory.</summary>
    private IEnumerator DownloadFile(string path, string location, string expected, string tmpFile, FetchRequest request)
    {
        yield return request;
        var part = tmpFile + UpdateDirectory.AtomicPartSuffix;
        if (request.IsDisposed)
        {
            // Released by a retry or the end of the start-up: nothing to count.
            DeleteQuietly(part);
            yield break;
        }
        activeRequests.Remove(path);
        try
        {
            if (!request.Succeeded)
            {
                var msg = string.Format("{0} download error: {1}", location, request.Error);
                FirstUtil.WriteLog(msg);
                ApmReporter.Error(msg, MsgType.DownLoadNetFileFail);
                OnFileDone(path, (int)FileResult.DownloadFailed);
                yield break;
            }
            var crc = Crc32.ToText(request.Crc);
            if (crc == expected || path.Contains("Android/Android", StringComparison.Ordinal))
            {
                // The release manifest vouches for every file, the manifest bundle included; a refusal counts as a CRC error.
                if (!CheckRelease(path, request)) OnFileDone(path, (int)FileResult.CrcMismatch);
                else OnFileDone(path, (int)(StoreTmp(path, tmpFile, request) ? FileResult.Stored : FileResult.WriteFailed));
            }
            else
            {
                var msg = string.Format("{0} crc error! down:{1}  need:{2}", path, crc, expected);
                FirstUtil.WriteLog(msg);
                ApmReporter.Error(msg, MsgType.CrcError);
                OnFileDone(path, (int)FileResult.CrcMismatch);
            }
        }
        finally
        {
            request.Dispose();
            DeleteQuietly(part);
        }
    }

    /// <summary>
    /// The most bytes a file may have: its size in the verified release, else its list size (KiB
    /// units, rounded either way), else unknown (-1: the fetcher's cap for unknown lengths holds).
    /// </summary>
    private static long ExpectedBytes(string path)
    {
        if (FirstResource.Release is { Enabled: true, Verified: { } manifest } && manifest.Entries.TryGetValue(path, out var entry)) return entry.Size;
        int units = FirstResource.GetFileSize(path);
        return units > 0 ? (units + 1L) * 1024 : -1;
    }

    /// <summary>Puts a checked download in place in the temporary directory: a rename of its streamed file, or a whole write of bytes.</summary>
    private bool StoreTmp(string path, string tmpFile, FetchRequest request)
    {
        if (request.File == null) return WriteTmpFile(path, request.Data);
        try
        {
            File.Move(request.File, tmpFile, true);
            FirstUtil.WriteLog("WriteTmpFile: {0} ok!", path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            ApmReporter.Error("Write Error:" + path + ":::Stack:" + e.StackTrace, MsgType.WriteFileError);
            return false;
        }
    }

    private static bool TryCreateDirectoryOf(string file)
    {
        try
        {
            FirstUtil.CreateFileDirectory(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            ApmReporter.Error("Write Error:" + file + ":::Stack:" + e.StackTrace, MsgType.WriteFileError);
            return false;
        }
    }

    private static void DeleteQuietly(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Exception(e); }
    }

    /// <summary>A copy left in the temporary directory by an earlier run counts when its CRC and the verified release agree.</summary>
    private bool TmpCopyUsable(string tmpFile, string path, string expected)
    {
        if (!VerificationOn) return CrcOfFile(tmpFile) == expected;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(tmpFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return Crc32.ToText(Crc32.Compute(bytes)) == expected && FirstResource.Release.CheckFile(path, bytes, out _);
    }

    private static string CrcOfFile(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var buffer = new byte[1 << 16];
            var crc = new System.IO.Hashing.Crc32();
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) crc.Append(buffer.AsSpan(0, n));
            return Crc32.ToText(crc.GetCurrentHashAsUInt32());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Accounting of one finished attempt: retries to the front, four failures halt, the last file commits.</summary>
    public void OnFileDone(string path, int result)
    {
        runningCount--;
        activeRequests.Remove(path);
        if (result != 0)
        {
            retryCounts.TryGetValue(path, out var tries);
            retryCounts[path] = ++tries;
            if (tries > 3)
            {
                var prefix = result switch
                {
                    1 => FirstLang.FIRST_MSG_12,
                    2 => FirstLang.FIRST_MSG_13,
                    _ => FirstLang.FIRST_MSG_20,
                };
                Halt(prefix + path);
                updateFailed = true;
                Queue.Stop();
            }
            else Queue.AddFront(path);
        }
        else
        {
            doneCount++;
            retryCounts.Remove(path);
            int size = deltaPlan.SizeUnits(path, FirstResource.GetFileSize(path));
            if (size > 0)
            {
                doneSize += size;
                if (!updateFailed) ShowText(FirstLang.FIRST_MSG_21 + string.Format("{0}MB/{1}MB", Megabytes(doneSize), Megabytes(totalSize)));
            }
        }
        if (doneCount < needCount) StartNextWaiting();
        else FinishDownload();
    }

    /// <summary>Stores a checked download in the temporary directory, whole (temporary file, then moved).</summary>
    public bool WriteTmpFile(string path, ReadOnlySpan<byte> bytes) => WriteFileUnder(FirstUtil.TmpDir, path, bytes, "WriteTmpFile: {0} ok!");

    /// <summary>Stores bytes in the update directory, whole; it logs and reports with the same texts as the temporary write.</summary>
    public bool WriteOutFile(string path, ReadOnlySpan<byte> bytes) => WriteFileUnder(FirstUtil.OutDir, path, bytes, "WriteTmpFile: {0} ok!");

    private static bool WriteFileUnder(string root, string path, ReadOnlySpan<byte> bytes, string okLog)
    {
        try
        {
            var file = SafePath.Resolve(root, path) ?? throw new IOException("path leaves its directory: " + path);
            UpdateDirectory.ClearWayFor(root, file);
            FirstUtil.CreateFileDirectory(file);
            WriteWhole(file, bytes);
            FirstUtil.WriteLog(okLog, path);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            ApmReporter.Error("Write Error:" + path + ":::Stack:" + e.StackTrace, MsgType.WriteFileError);
            return false;
        }
    }

    /// <summary>
    /// Writes to a sibling ".part" file and renames it over the target, so a killed process leaves the
    /// old file or the new one. Not flushed to the device per file: the CRC check on resume catches a
    /// temporary file that a power loss damaged.
    /// </summary>
    private static void WriteWhole(string file, ReadOnlySpan<byte> bytes)
    {
        var part = file + UpdateDirectory.AtomicPartSuffix;
        using (var fs = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            fs.Write(bytes);
        File.Move(part, file, true);
    }

    /// <summary>
    /// Moves the downloads into the update directory and rewrites its file list. The list never names
    /// a file that is missing or differs: replaced paths leave the list before their files change.
    /// </summary>
    public void FinishDownload()
    {
        var outDir = FirstUtil.OutDir;
        var sd = FirstResource._sdFileDic ??= new Dictionary<string, string>();
        var replacing = new HashSet<string>(downloadList, StringComparer.Ordinal);
        if (replacing.Count > 0)
        {
            foreach (var p in replacing) sd.Remove(p);
            if (!WriteFileList(sd, null)) { /* reported; the commit below still keeps the list honest */ }
        }

        var committed = new HashSet<string>(StringComparer.Ordinal);
        var madeDirs = new HashSet<string>(StringComparer.Ordinal);
        string failedPath = null;
        foreach (var path in downloadList)
        {
            try
            {
                var from = SafePath.Resolve(FirstUtil.TmpDir, path) ?? throw new IOException("path leaves its directory: " + path);
                var to = SafePath.Resolve(outDir, path) ?? throw new IOException("path leaves its directory: " + path);
                var dir = Path.GetDirectoryName(to);
                if (dir != null && madeDirs.Add(dir))
                {
                    UpdateDirectory.ClearWayFor(outDir, to);
                    Directory.CreateDirectory(dir);
                }
                else if (Directory.Exists(to)) UpdateDirectory.ClearWayFor(outDir, to);
                // The file was written whole into the temporary directory; a rename puts it in place at once.
                File.Move(from, to, true);
                committed.Add(path);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                ApmReporter.Error("Write Error:" + path + ":::Stack:" + e.StackTrace, MsgType.WriteFileError);
                failedPath = path;
                break;
            }
        }

        CommitFileList(replacing, committed);
        if (failedPath != null)
        {
            // The temporary directory stays, so the next start takes the files from there.
            updateFailed = true;
            Halt(FirstLang.FIRST_MSG_20 + failedPath);
            return;
        }

        try
        {
            if (Directory.Exists(FirstUtil.TmpDir)) Directory.Delete(FirstUtil.TmpDir, true);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.HandleFileException);
        }
        downloadList.Clear();
        NoteCommittedRelease();
        FirstUtil.WriteLog("download all done.");
        percent = 100;
        downloadDone = true;
    }

    /// <summary>Merges the base list into the update directory's list and writes it.</summary>
    private void CommitFileList(HashSet<string> replacing, HashSet<string> committed)
    {
        var sd = FirstResource._sdFileDic;
        var verified = new HashSet<string>(committed, StringComparer.Ordinal);
        foreach (var (path, crc) in FirstResource.BaseFileDic)
        {
            if (replacing.Contains(path) && !committed.Contains(path)) continue;
            sd[path] = crc;
        }
        if (committed.Count == replacing.Count) FirstResource.BaseFileDic.Clear();
        WriteFileList(sd, verified);
    }

    /// <summary>
    /// Writes "filelist.txt" with the entries whose file exists in the update directory and is known
    /// to carry the listed CRC (just committed, listed so before, or checked now).
    /// </summary>
    private bool WriteFileList(Dictionary<string, string> sd, HashSet<string> committed)
    {
        var outDir = FirstUtil.OutDir;
        var before = sdBeforeUpdate;
        bool Keep(string path)
        {
            if (committed != null && committed.Contains(path)) return true;
            var file = SafePath.Resolve(outDir, path);
            if (file == null || !File.Exists(file)) return false;
            var crc = sd[path];
            if (before != null && before.TryGetValue(path, out var old) && old == crc) return true;
            return CrcOfFile(file) == crc;
        }
        try
        {
            var text = FileList.Write(sd, FirstResource.GetFileSize, Keep);
            AtomicFile.WriteAllBytes(Path.Combine(outDir, UpdateDirectory.FileListName), Encoding.ASCII.GetBytes(text));
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.WriteFileError);
            return false;
        }
    }
}
