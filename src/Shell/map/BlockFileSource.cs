using System.Text;

namespace Shell.Map;

/// <summary>
/// Finds a block file among the files packed with the application. The path comes from scripts, so
/// it is kept inside the package root: rooted paths and paths climbing out of the root are not found.
/// </summary>
public static class BlockFileSource
{
    /// <summary>Extension tried when the resource path names no file as given.</summary>
    public const string TextExtension = ".txt";

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The text of <paramref name="resPath"/> under <paramref name="packageRoot"/>, or null when absent or not a text.</summary>
    public static string ReadText(string packageRoot, string resPath)
    {
        string file = Resolve(packageRoot, resPath);
        if (file == null) return null;
        try
        {
            return StrictUtf8.GetString(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Exception(e);
            return null;
        }
    }

    /// <summary>Full path of an existing file for <paramref name="resPath"/> inside the root, else null.</summary>
    public static string Resolve(string packageRoot, string resPath)
    {
        if (string.IsNullOrEmpty(packageRoot) || string.IsNullOrWhiteSpace(resPath)) return null;
        if (Path.IsPathRooted(resPath) || resPath.IndexOf('\0') >= 0) return null;
        try
        {
            string root = Path.GetFullPath(packageRoot);
            string rootPrefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(Path.Combine(root, resPath));
            if (!full.StartsWith(rootPrefix, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
            full += TextExtension;
            return File.Exists(full) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
