namespace Shell.Platform;

/// <summary>The engine's log calls; the lines go wherever <see cref="PlatformSeams"/> sends them.</summary>
public static class EngineLog
{
    public static void Debug(string message) => PlatformSeams.LogDebug(message);
    public static void Warn(object message) => PlatformSeams.LogWarn(message);
    public static void Error(object message) => PlatformSeams.LogError(message);
    public static void Exception(Exception exception) => PlatformSeams.LogException(exception);
}
