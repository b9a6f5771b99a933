namespace Shell.Platform;

/// <summary>What the host tells the engine at start: folders, language, network kind, screen.</summary>
public sealed class EngineOptions
{
    /// <summary>Read-only folder of packaged files (--package).</summary>
    public string PackageRoot { get; set; }
    /// <summary>Writable per-user folder (--data-dir); the user's data folder when not given.</summary>
    public string DataDir { get; set; }
    /// <summary>Where the application itself lives (design-time tools read their tables relative to it);
    /// the program's own folder when not given.</summary>
    public string ApplicationDataPath { get; set; }
    /// <summary>System language override (--lang), e.g. "zh-CN" or "en".</summary>
    public string Language { get; set; }
    /// <summary>"lan" (default) or "carrier" (--network).</summary>
    public string Network { get; set; } = "lan";
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool Headless { get; set; } = true;
    /// <summary>Update address pattern overriding the packaged one (--update-url).</summary>
    public string UpdateUrl { get; set; }
    /// <summary>Free-form extra settings from the host's command line.</summary>
    public Dictionary<string, string> Extra { get; } = new();
}
