#nullable enable
namespace Shell.Common;

/// <summary>The folders every subsystem shares: package root, update directory, temporary directory.</summary>
public static class Locations
{
    /// <summary>Package root as a request location (ends with "/"); "" while no engine runs.</summary>
    public static string PackageRootUrl()
    {
        var engine = Engine.Current;
        if (engine == null) return "";
        var url = engine.Paths.PackageUrl("");
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>Update directory ("out/" under the persistent data path).</summary>
    public static string? OutDir => Combine(Application.PersistentDataPath, "out/");

    /// <summary>Temporary directory of downloads in progress.</summary>
    public static string? TmpDir => Combine(Application.PersistentDataPath, "out_tmp/");

    public static void CreateDirectory(string? path)
    {
        if (!string.IsNullOrEmpty(path)) Directory.CreateDirectory(path);
    }

    public static void CreateFileDirectory(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    private static string? Combine(string? root, string sub) => root == null ? null : Path.Combine(root, sub);
}
