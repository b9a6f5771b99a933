namespace Shell.Resources;

/// <summary>Locations and small file helpers of the resource catalogue.</summary>
public static class Util
{
    public const string ABExtension = ".ab";

    /// <summary>The platform folder of this build.</summary>
    public static string GetTargetPath() => Application.PlatformFolder;

    /// <summary>Package root as a request location, ending with "/".</summary>
    public static string GetStreamingAssetsPathNoTarget() => Locations.PackageRootUrl();

    public static string GetLocalStreamingAssetsPathNoTarget() => Locations.PackageRootUrl();

    /// <summary>Package bundle root: package root + platform folder + "/".</summary>
    public static string StreamingAssetsPath => GetStreamingAssetsPathNoTarget() + GetTargetPath() + "/";

    public static string GetStreamingAssetsPath() => StreamingAssetsPath;

    public static string GetStreamingAssetsPathABLoad() => StreamingAssetsPath;

    /// <summary>Update directory, ending with a separator.</summary>
    public static string OutDir => Locations.OutDir;

    public static string[] ReadAllLines(string txt) => PackedText.ReadAllLines(txt);

    public static void CreateBaseDirectory(string dir) => Locations.CreateDirectory(dir);

    public static void CreateFileDirectory(string filePath) => Locations.CreateFileDirectory(filePath);

    public static byte[] SimpleXor(byte[] data, byte key) => PackedText.SimpleXor(data, key);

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
