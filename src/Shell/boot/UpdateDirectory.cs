using System.Text;

namespace Shell.Boot;

/// <summary>
/// The update directory's own text files: creation on the first run, reconciliation when the
/// application package changed, whole-file writes and recursive deletes.
/// </summary>
public static class UpdateDirectory
{
    public const string FileListName = "filelist.txt";
    public const string VersionName = "version.txt";
    public const string InitPackName = "initPack.txt";
    public const string PackVersionName = "packversion.txt";
    public const string GameDefineName = "gameDefine.txt";

    /// <summary>
    /// The files the update directory keeps for itself. A list entry of one of these names would
    /// let a list rewrite the client's own state (its version, its server, its key), so lists may
    /// not name them. Compared without case: some file systems do not tell case apart.
    /// </summary>
    public static readonly IReadOnlyCollection<string> ControlNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        FileListName, VersionName, InitPackName, PackVersionName, GameDefineName, ReleaseKeyName,
    };

    /// <summary>Whether a list path names one of the <see cref="ControlNames"/>, or a leftover of a whole-file write.</summary>
    public static bool IsControlName(string path) =>
        (path.Length <= LongestControlName && ControlNames.Contains(path))
        || path.EndsWith(AtomicPartSuffix, StringComparison.OrdinalIgnoreCase);

    // Lists are checked path by path; most paths are longer than any control name and need no hashing.
    private static readonly int LongestControlName = ControlNames.Max(n => n.Length);

    /// <summary>Suffix of the file a download or a whole-file write fills before it is moved into place.</summary>
    public const string AtomicPartSuffix = ".part";

    /// <summary>Creates or reconciles the update directory; true when it was created in this run.</summary>
    public static bool PrepareOutDir(string packedVersionText, string packedFileListText)
    {
        var outDir = FirstUtil.OutDir;
        var packVersion = FirstUtil.PackVersion ?? "";
        if (!Directory.Exists(outDir))
        {
            try
            {
                Directory.CreateDirectory(outDir);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.HandleFileException);
                DeleteDirectory(outDir);
                try { Directory.CreateDirectory(outDir); }
                catch (Exception again) { Log.Exception(again); }
            }
            WriteOutText(FileListName, "");
            WriteOutText(VersionName, packedVersionText ?? "");
            WriteOutText(InitPackName, "0");
            WriteOutText(PackVersionName, packVersion);
            FirstUtil.WriteLog("create out dir {0}", packVersion);
            return true;
        }

        if (FirstUtil.FirstLine(ReadOutText(PackVersionName)) == packVersion)
        {
            FirstUtil.WriteLog("PackVersion match ok");
            return false;
        }

        WriteOutText(PackVersionName, packVersion);
        WriteOutText(InitPackName, "0");
        // No version key counts as the oldest version, so stale entries are dropped.
        BootKeyParser.Parse(ReadOutText(VersionName)).TryGetValue("version", out var outVersion);
        if (FirstUtil.CompareVersion(outVersion ?? "", packVersion) < 0)
        {
            FirstResource.InitAppFileList(packedFileListText);
            FirstResource.InitSdFileList(ReadOutText(FileListName));
            var app = FirstResource.AppFileDic;
            var sd = FirstResource.SdFileDic;
            foreach (var path in sd.Keys.ToList())
                if (app.TryGetValue(path, out var crc) && crc != sd[path]) sd.Remove(path);
            try
            {
                AtomicFile.WriteAllBytes(Path.Combine(outDir, FileListName),
                    Encoding.ASCII.GetBytes(FileList.Write(sd, FirstResource.GetFileSize)));
            }
            catch (Exception e)
            {
                Log.Exception(e);
                ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.WriteFileError);
            }
        }
        return false;
    }

    /// <summary>
    /// Drops from <paramref name="sd"/> (and from "filelist.txt") every entry whose file is gone or
    /// whose size is not the listed one, so the next version check fetches it again. A stat per
    /// file: cheap enough for every start. True when something was dropped.
    /// </summary>
    public static bool DropDamaged(Dictionary<string, string> sd, Func<string, int> listedSize)
    {
        var outDir = FirstUtil.OutDir;
        List<string> damaged = null;
        foreach (var path in sd.Keys)
        {
            int units = listedSize(path);
            if (units <= 0) continue;
            var file = SafePath.Resolve(outDir, path);
            var info = file == null ? null : new FileInfo(file);
            long length = info is { Exists: true } ? info.Length : -1;
            if (length >= 0 && (length + 1023) / 1024 == units) continue;
            var msg = length < 0
                ? string.Format("update file {0} missing: fetched again", path)
                : string.Format("update file {0} damaged ({1} bytes, listed {2} KiB): fetched again", path, length, units);
            EngineConsole.Warning(msg);
            FirstUtil.WriteLog(msg);
            (damaged ??= new()).Add(path);
        }
        if (damaged == null) return false;
        foreach (var path in damaged) sd.Remove(path);
        WriteOutText(FileListName, FileList.Write(sd, listedSize));
        WriteOutText(InitPackName, "0");
        return true;
    }

    /// <summary>The release key the update directory's files were checked with.</summary>
    public const string ReleaseKeyName = "releasekey.txt";

    /// <summary>
    /// Whether the update directory may be used under this start's release check. Files stored
    /// unverified (by a package without a key) or under another key carry only their CRC, which
    /// anyone can match; a verifying package does not take them. The key is noted when the
    /// directory is new; an unverified start drops the note, since it stores files unchecked.
    /// </summary>
    public static bool TrustedUnder(ReleaseVerifier release, bool created)
    {
        var key = release?.KeyText;
        var marker = Path.Combine(FirstUtil.OutDir, ReleaseKeyName);
        if (key == null)
        {
            try { File.Delete(marker); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Exception(e); }
            return true;
        }
        // A package key that does not read refuses every release; the directory is left alone.
        if (key.Length == 0) return true;
        if (!created && ReadOutText(ReleaseKeyName).Trim() == key) return true;
        if (created) WriteOutText(ReleaseKeyName, key);
        return created;
    }

    /// <summary>Removes the update directory with everything in it; the next <see cref="PrepareOutDir"/> starts afresh.</summary>
    public static void Remove()
    {
        var outDir = FirstUtil.OutDir;
        FirstUtil.WriteLog("delete:" + outDir);
        try
        {
            if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.HandleFileException);
            DeleteDirectory(outDir);
        }
    }

    /// <summary>Text of a file in the update directory, or "" when it cannot be read.</summary>
    public static string ReadOutText(string name)
    {
        var path = Path.Combine(FirstUtil.OutDir, name);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            return "";
        }
    }

    /// <summary>Writes a text whole (temporary file, then moved into place); the old file stays on failure.</summary>
    public static bool WriteOutText(string name, string text)
    {
        try
        {
            AtomicFile.WriteAllBytes(Path.Combine(FirstUtil.OutDir, name), Encoding.ASCII.GetBytes(text ?? ""));
            FirstUtil.WriteLog("WriteText: {0} ok!", name);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.WriteFileError);
            return false;
        }
    }

    /// <summary>
    /// Makes room for <paramref name="file"/> below <paramref name="root"/>: a file where one of its
    /// folders belongs, or a folder where the file belongs, is what an earlier run or list left behind;
    /// it is removed (and logged) so the file can be written. False when it could not be.
    /// </summary>
    public static bool ClearWayFor(string root, string file)
    {
        try
        {
            var fullRoot = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
            var rel = Path.GetRelativePath(fullRoot, file);
            var at = fullRoot;
            var parts = rel.Split(Path.DirectorySeparatorChar);
            for (int i = 0; i < parts.Length - 1; i++)
            {
                at = Path.Combine(at, parts[i]);
                if (File.Exists(at))
                {
                    FirstUtil.WriteLog("removed {0}: a file where a folder of {1} belongs", at, rel);
                    File.Delete(at);
                }
                if (!Directory.Exists(at)) return true;
            }
            if (Directory.Exists(file))
            {
                FirstUtil.WriteLog("removed {0}: a folder where a file belongs", file);
                Directory.Delete(file, true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static void DeleteDirectory(string path)
    {
        FirstUtil.WriteLog("delete:" + path);
        try
        {
            if (Directory.Exists(path))
            {
                foreach (var file in Directory.GetFiles(path)) File.Delete(file);
                foreach (var dir in Directory.GetDirectories(path)) Directory.Delete(dir, true);
            }
            else if (File.Exists(path.TrimEnd('/', Path.DirectorySeparatorChar)))
            {
                // Something that is not a directory sits where the directory belongs.
                File.Delete(path.TrimEnd('/', Path.DirectorySeparatorChar));
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.HandleFileException);
        }
    }
}
