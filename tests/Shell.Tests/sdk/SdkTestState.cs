/*
 * Gives a test a clean SDK and a record of what was logged. Creating it resets the shared state,
 * silences the console echo and starts collecting messages; disposing it undoes this, so it
 * belongs in a using statement or a Dispose method.
 */
using Shell.Boot;
using Shell.Sdk;
using Shell.Script;

namespace Shell.Tests.Sdk;

/// <summary>Captures console lines and resets the SDK's class-wide state around a test.</summary>
internal sealed class SdkTestState : IDisposable
{
    private readonly bool echo;
    public List<(string Text, LogType Type)> Lines { get; } = new();

    public SdkTestState()
    {
        ResetAll();
        echo = EngineConsole.Echo;
        EngineConsole.Echo = false;
        EngineConsole.MessageReceived += OnMessage;
    }

    private void OnMessage(string condition, string stack, LogType type)
    {
        // List<T> does not support concurrent adds, so messages raised on different threads must
        // take turns.
        lock (Lines) Lines.Add((condition, type));
    }

    /// <summary>
    /// Leaves out LogType.Exception, so tests of thrown exceptions must search Lines.
    /// </summary>
    public List<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList();

    public int CountErrors(string fragment) => Errors.Count(e => e.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => Lines.Clear();

    private static void ResetAll() => ShellState.ResetAll();

    public void Dispose()
    {
        // Unsubscribing first keeps messages logged by the final reset out of Lines.
        EngineConsole.MessageReceived -= OnMessage;
        EngineConsole.Echo = echo;
        ResetAll();
    }
}
