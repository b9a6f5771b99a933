using System.Globalization;
using System.Text;
using Shell.Net;

namespace Shell.Resources;

public sealed partial class ResourceManager
{
    public const string FileListName = "filelist.txt";
    public const string VersionName = "version.txt";
    public const string InitPackName = "initPack.txt";

    /// <summary>
    /// Address of a file under the resource root: the root pattern formatted with the version, then
    /// the file. An empty version becomes the current time in microseconds since 1601 (UTC), which
    /// no cache between here and the server has seen.
    /// </summary>
    public static string GetRemoteUrl(string file, string version)
    {
        if (string.IsNullOrEmpty(version)) version = UrlPattern.Stamp();
        return UrlPattern.Format(ResourceSeams.LoadRootPath(), version) + file;
    }

    /// <summary>Writes bytes to the update directory + relative path (directories created, file replaced whole).</summary>
    public bool WriteOutBytes(string relativePath, byte[] bytes)
    {
        var full = SafePath.Resolve(Util.OutDir, relativePath);
        if (full == null)
        {
            RefuseUnsafe(relativePath);
            return false;
        }
        try
        {
            Util.CreateFileDirectory(full);
            AtomicFile.WriteAllBytes(full, bytes ?? Array.Empty<byte>());
            return true;
        }
        catch (Exception e)
        {
            Report(RecordType.WriteFileError, e, "Write Error:" + relativePath + ":::Stack:" + e.StackTrace);
            return false;
        }
    }

    /// <summary>Writes a text as ASCII to the update directory + relative path.</summary>
    public bool WriteOutText(string relativePath, string text)
    {
        var full = SafePath.Resolve(Util.OutDir, relativePath);
        if (full == null)
        {
            RefuseUnsafe(relativePath);
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(full, Encoding.ASCII.GetBytes(text ?? ""));
            Log.Debug(string.Format("WriteOutText: {0} ok!", relativePath));
            OutFileWritten?.Invoke(relativePath);
            return true;
        }
        catch (Exception e)
        {
            Report(RecordType.WriteFileError, e, "Write Error:" + relativePath + ":::Stack:" + e.StackTrace);
            return false;
        }
    }

    /// <summary>Marks the resource version as not completely fetched, so the next start-up checks again.</summary>
    public void ResetInitPack() => WriteOutText(InitPackName, "0");

    /// <summary>
    /// A bundle of the update directory that does not open is damaged: it leaves the list, and the
    /// resource version counts as not completely fetched, so the next start fetches it again.
    /// </summary>
    private void DropBrokenUpdateFile(string bundle)
    {
        if (!sdFileDic.Remove(bundle)) return;
        var msg = "update file " + bundle + " does not open: dropped from the list, fetched again on the next start";
        Log.Error(msg);
        WriteFileList();
        ResetInitPack();
    }

    /// <summary>Rewrites the update directory's file list from the catalogue's update-directory entries.</summary>
    public void WriteFileList()
    {
        var platform = Util.GetTargetPath();
        var sb = new StringBuilder(sdFileDic.Count * 48);
        foreach (var (name, crc) in sdFileDic)
        {
            fileSizeDic.TryGetValue(name, out var size);
            sb.Append(platform).Append('/').Append(name).Append('\t').Append(crc).Append('\t')
              .Append(size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        try
        {
            AtomicFile.WriteAllBytes(Path.Combine(Util.OutDir, FileListName), Encoding.ASCII.GetBytes(sb.ToString()));
            OutFileWritten?.Invoke(FileListName);
        }
        catch (Exception e)
        {
            Report(RecordType.WriteFileError, e, e.StackTrace ?? e.Message);
        }
    }
}
