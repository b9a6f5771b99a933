/*
 * Turns rows of digits into the text AStar.LoadText reads, so a map test can state its grid
 * inline, and gathers console error lines for tests that expect or forbid them.
 */
using Shell.Map;
using Shell.Script;

namespace Shell.Tests.Map;

/// <summary>Grids written as rows of digits, row 0 first.</summary>
internal static class MapFixtures
{
    /// <summary>
    /// The first row sets the width, so rows must be equally long: "010", "000" gives "3,2,010000".
    /// </summary>
    public static string Text(params string[] rows) => $"{rows[0].Length},{rows.Length},{string.Concat(rows)}";

    public static AStar Finder(params string[] rows)
    {
        var finder = new AStar();
        Assert.True(finder.LoadText(Text(rows)));
        return finder;
    }

    public static MapCell C(int x, int y) => new(x, y);
}

/// <summary>Collects console lines of error type while alive.</summary>
internal sealed class ErrorCapture : IDisposable
{
    public readonly List<string> Lines = new();

    public ErrorCapture()
    {
        ShellState.ResetAll();
        EngineConsole.MessageReceived += OnMessage;
    }

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) lock (Lines) Lines.Add(condition);
    }

    /// <summary>
    /// Unsubscribes from the static event, which would otherwise keep this object collecting.
    /// </summary>
    public void Dispose() => EngineConsole.MessageReceived -= OnMessage;
}
