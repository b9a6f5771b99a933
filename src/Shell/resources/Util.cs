using Shell.Boot;

namespace Shell.Resources;

/// <summary>Locations and small file helpers of the resource catalogue.</summary>
public static class Util
{
    public const string ABExtension = ".ab";

    /// <summary>The platform folder of this build.</summary>
    public static string GetTargetPath() => Application.PlatformFolder;

    /// <summary>Package root as a request location, ending with "/".</summary>
    public static string GetStreamingAssetsPathNoTarget() => FirstUtil.GetStreamingAssetsPathNoTarget();

    public static string GetLocalStreamingAssetsPathNoTarget() => FirstUtil.GetStreamingAssetsPathNoTarget();

    /// <summary>Package bundle root: package root + platform folder + "/".</summary>
    public static string StreamingAssetsPath => GetStreamingAssetsPathNoTarget() + GetTargetPath() + "/";

    public static string GetStreamingAssetsPath() => StreamingAssetsPath;

    public static string GetStreamingAssetsPathABLoad() => StreamingAssetsPath;

    /// <summary>Update directory, ending with a separator.</summary>
    public static string OutDir => FirstUtil.OutDir;

    public static string[] ReadAllLines(string txt) => FirstUtil.ReadAllLines(txt);

    public static void CreateBaseDirectory(string dir) => FirstUtil.CreateDirectory(dir);

    public static void CreateFileDirectory(string filePath) => FirstUtil.CreateFileDirectory(filePath);

    public static byte[] SimpleXor(byte[] data, byte key) => FirstUtil.SimpleXor(data, key);

    /// <summary>A request location for a file on disk ("file:///…").</summary>
    public static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>The file behind a location: a "file:" location or a plain path; null for anything else.</summary>
    public static string LocalPathOf(string location)
    {
        if (string.IsNullOrEmpty(location)) return null;
        if (location.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;
        return Path.IsPathRooted(location) ? location : null;
    }
}
