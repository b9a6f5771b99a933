namespace Shell.Resources;

public static partial class CommonUtil
{
    /// <summary>Deletes a file inside the persistent data path when present; a failure is only logged.</summary>
    public static void RemoveFile(string path)
    {
        var full = InsideDataPath(path, nameof(RemoveFile));
        if (full == null) return;
        try
        {
            if (File.Exists(full)) File.Delete(full);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Deletes a directory inside the persistent data path with its contents when present; a failure is only logged.</summary>
    public static void RemoveDir(string path)
    {
        var full = InsideDataPath(path, nameof(RemoveDir));
        if (full == null) return;
        try
        {
            if (Directory.Exists(full)) Directory.Delete(full, true);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Deletes the whole update directory.</summary>
    public static void RemoveOut() => RemoveDir(Util.OutDir);

    /// <summary>
    /// The full path when it lies strictly inside the persistent data path; scripts may delete there
    /// and nowhere else. Anything else is refused with a log line (null).
    /// </summary>
    private static string InsideDataPath(string path, string operation)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var root = Engine.Current?.Paths.PersistentDataPath;
        string full = null;
        try { full = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        if (root != null && full != null)
        {
            var prefix = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (full.StartsWith(prefix, StringComparison.Ordinal)) return full;
        }
        Log.Error(operation + " refused: " + path + " is not inside the persistent data path");
        return null;
    }
}
