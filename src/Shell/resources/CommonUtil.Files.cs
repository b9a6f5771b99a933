namespace Shell.Resources;

public static partial class CommonUtil
{
    /// <summary>Deletes a file when present; a failure is only logged.</summary>
    public static void RemoveFile(string path)
    {
        try
        {
            if (!string.IsNullOrEmpty(path) && File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Deletes a directory with its contents when present; a failure is only logged.</summary>
    public static void RemoveDir(string path)
    {
        try
        {
            if (!string.IsNullOrEmpty(path) && Directory.Exists(path)) Directory.Delete(path, true);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Deletes the whole update directory.</summary>
    public static void RemoveOut() => RemoveDir(Util.OutDir);
}
