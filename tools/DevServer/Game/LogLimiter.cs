using System.Diagnostics;

namespace DevServer.Game;

/// <summary>
/// Passes at most <see cref="PerSecond"/> lines of one kind a second; the rest are counted and the
/// count is told with the next line of that kind that passes. A flood of one error then costs a few
/// lines a second instead of the process.
/// </summary>
public sealed class LogLimiter
{
    private sealed class Kind
    {
        public long WindowStart;
        public int Passed;
        public long Suppressed;
    }

    private readonly Dictionary<string, Kind> kinds = new();
    private readonly Func<long> now;

    public LogLimiter(int perSecond = 20, Func<long> clock = null)
    {
        PerSecond = perSecond;
        now = clock ?? Stopwatch.GetTimestamp;
    }

    public int PerSecond { get; }

    /// <summary>The lines to write for this one (none, the line, or a count of the suppressed ones and the line).</summary>
    public IEnumerable<string> Admit(string kind, string line)
    {
        string note = null;
        lock (kinds)
        {
            if (!kinds.TryGetValue(kind, out var k)) kinds[kind] = k = new Kind { WindowStart = now() };
            long t = now();
            if (t - k.WindowStart >= Stopwatch.Frequency)
            {
                k.WindowStart = t;
                k.Passed = 0;
            }
            if (k.Passed >= PerSecond)
            {
                k.Suppressed++;
                return Array.Empty<string>();
            }
            k.Passed++;
            if (k.Suppressed > 0)
            {
                note = k.Suppressed + " more \"" + kind + "\" lines not shown";
                k.Suppressed = 0;
            }
        }
        return note == null ? new[] { line } : new[] { note, line };
    }
}
