namespace Shell.Platform;

/// <summary>
/// Where the shell plugs into the engine. The engine knows nothing of the shell: its own debug lines,
/// warnings, errors and exceptions go to the engine console until the shell's logger takes them over.
/// </summary>
public static class PlatformSeams
{
    public static Action<string> LogDebug = EngineConsole.Info;
    public static Action<object> LogWarn = message => EngineConsole.Warning(message?.ToString());
    public static Action<object> LogError = message => EngineConsole.Error(message?.ToString() ?? "Null");
    public static Action<Exception> LogException = EngineConsole.Exception;
}
