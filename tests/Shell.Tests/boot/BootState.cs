/*
 * Resets the class-wide boot state on creation and again on disposal, and in between collects
 * console lines for tests to search. Console echo is off meanwhile and gets its earlier value back
 * at the end.
 */
using Shell.Net;
using Shell.Boot;
using Shell.Script;

namespace Shell.Tests.Boot;

/// <summary>Puts every class-wide boot record back to its start values; collects console lines.</summary>
public sealed class BootState : IDisposable
{
    public readonly List<(string text, string stack, LogType type)> Lines = new();
    private readonly bool echo;

    public BootState()
    {
        echo = EngineConsole.Echo;
        EngineConsole.Echo = false;
        ResetAll();
        EngineConsole.MessageReceived += OnMessage;
    }

    private void OnMessage(string text, string stack, LogType type)
    {
        // Messages can arrive from background work while a test reads, so readers take the same
        // lock.
        lock (Lines) Lines.Add((text, stack, type));
    }

    public bool Saw(string text)
    {
        lock (Lines) return Lines.Exists(l => l.text.Contains(text, StringComparison.Ordinal));
    }

    public string AllText()
    {
        lock (Lines) return string.Join("\n", Lines.ConvertAll(l => l.text + "\n" + l.stack));
    }

    public static void ResetAll() => ShellState.ResetAll();

    public static void WaitReportsSent()
    {
        // Gives up silently after ten seconds.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (ApmRequest.Pending > 0 && DateTime.UtcNow < until) Thread.Sleep(2);
    }

    public void Dispose()
    {
        // Late reports must finish before the reset, or they would touch the next test's state.
        WaitReportsSent();
        EngineConsole.MessageReceived -= OnMessage;
        ResetAll();
        EngineConsole.Echo = echo;
    }
}
