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
