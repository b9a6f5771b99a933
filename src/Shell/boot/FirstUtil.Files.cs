namespace Shell.Boot;

public static partial class FirstUtil
{
    private static readonly char[] LineBreaks = { '\r', '\n' };

    /// <summary>Lines split at carriage returns and line feeds, empty lines dropped.</summary>
    public static string[] ReadAllLines(string txt) =>
        string.IsNullOrEmpty(txt) ? Array.Empty<string>() : txt.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>First line of a text, or "" for none.</summary>
    public static string FirstLine(string txt)
    {
        var lines = ReadAllLines(txt);
        return lines.Length > 0 ? lines[0] : "";
    }

    public static void CreateDirectory(string path)
    {
        if (!string.IsNullOrEmpty(path)) Directory.CreateDirectory(path);
    }

    public static void CreateFileDirectory(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>Package root as a request location (ends with "/").</summary>
    public static string GetStreamingAssetsPathNoTarget()
    {
        var engine = Engine.Current;
        if (engine == null) return "";
        var url = engine.Paths.PackageUrl("");
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>Package bundle root: package root + platform folder + "/" (the root alone while no platform is set).</summary>
    public static string StreamingAssetsPath =>
        string.IsNullOrEmpty(platform) ? GetStreamingAssetsPathNoTarget() : GetStreamingAssetsPathNoTarget() + platform + "/";

    /// <summary>Package root as a folder on disk.</summary>
    public static string PackageDir => Engine.Current?.Paths.PackageRoot;

    /// <summary>Update directory ("out/" under the persistent data path).</summary>
    public static string OutDir => Combine(Application.PersistentDataPath, "out/");

    /// <summary>Temporary directory of downloads in progress.</summary>
    public static string TmpDir => Combine(Application.PersistentDataPath, "out_tmp/");

    private static string Combine(string root, string sub) => root == null ? null : Path.Combine(root, sub);
}
