namespace Shell.Boot;

public static partial class FirstUtil
{
    /// <summary>Lines split at carriage returns and line feeds, empty lines dropped.</summary>
    public static string[] ReadAllLines(string txt) => PackedText.ReadAllLines(txt);

    /// <summary>First line of a text, or "" for none.</summary>
    public static string FirstLine(string txt)
    {
        var lines = ReadAllLines(txt);
        return lines.Length > 0 ? lines[0] : "";
    }

    public static void CreateDirectory(string path) => Locations.CreateDirectory(path);

    public static void CreateFileDirectory(string path) => Locations.CreateFileDirectory(path);

    /// <summary>Package root as a request location (ends with "/").</summary>
    public static string GetStreamingAssetsPathNoTarget() => Locations.PackageRootUrl();

    /// <summary>Package bundle root: package root + platform folder + "/" (the root alone while no platform is set).</summary>
    public static string StreamingAssetsPath =>
        string.IsNullOrEmpty(platform) ? GetStreamingAssetsPathNoTarget() : GetStreamingAssetsPathNoTarget() + platform + "/";

    /// <summary>Package root as a folder on disk.</summary>
    public static string PackageDir => Engine.Current?.Paths.PackageRoot;

    /// <summary>Update directory ("out/" under the persistent data path).</summary>
    public static string OutDir => Locations.OutDir;

    /// <summary>Temporary directory of downloads in progress.</summary>
    public static string TmpDir => Locations.TmpDir;
}
