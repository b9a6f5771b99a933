namespace Shell.Platform;

/// <summary>The engine's folders: packaged files, persistent data and application data.</summary>
public sealed class StoragePaths
{
    public StoragePaths(EngineOptions options)
    {
        PackageRoot = Path.GetFullPath(options.PackageRoot ?? Path.Combine(AppContext.BaseDirectory, "package"));
        PersistentDataPath = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        ApplicationDataPath = Path.GetFullPath(options.ApplicationDataPath ?? AppContext.BaseDirectory).TrimEnd(Path.DirectorySeparatorChar);
        Directory.CreateDirectory(PersistentDataPath);
    }

    /// <summary>Read-only folder holding the packaged files.</summary>
    public string PackageRoot { get; }
    /// <summary>Writable folder kept across runs.</summary>
    public string PersistentDataPath { get; }
    /// <summary>Where the application itself lives.</summary>
    public string ApplicationDataPath { get; }

    /// <summary>Location form used by web requests for a packaged file ("file://" + absolute path).</summary>
    public string PackageUrl(string relative) => new Uri(Path.Combine(PackageRoot, relative)).AbsoluteUri;

    private static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "shell-data");
        return Path.Combine(baseDir, "RpgShell");
    }
}
