namespace Shell.Platform;

/// <summary>Application-level shortcuts to the running engine.</summary>
public static class Application
{
    public static bool IsQuitting => Engine.Current?.IsQuitting ?? true;
    public static string PersistentDataPath => Engine.Current?.Paths.PersistentDataPath;
    public static string PackageRoot => Engine.Current?.Paths.PackageRoot;
    public static string DataPath => Engine.Current?.Paths.ApplicationDataPath;
    public static SystemInfo System => Engine.Current?.System;
    public static Settings Settings => Engine.Current?.Settings;

    /// <summary>A free-form setting the host was started with (its command line's extras), or null.</summary>
    public static string LaunchSetting(string name) =>
        name != null && Engine.Current?.Options.Extra.TryGetValue(name, out var v) == true ? v : null;

    /// <summary>Build target flags: this build runs the Android content layout on the desktop.</summary>
    public const string PlatformFolder = "Android";

    public static void Quit(int exitCode = 0) => Engine.Current?.Quit(exitCode);

    /// <summary>Queues work for the main loop from any thread.</summary>
    public static void RunOnMainLoop(Action work) => Engine.Current?.MainThread.Post(work);
}
