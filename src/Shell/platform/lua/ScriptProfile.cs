using System.Diagnostics;

namespace Shell.Platform.Lua;

/// <summary>The script calls a frame's time is split into.</summary>
public enum ScriptCall { Update, LateUpdate, ListenerToc, Other }

/// <summary>
/// Time spent in script code, by kind of call, since the last <see cref="TakeFrame"/>. Off by
/// default: then every probe is one branch and nothing is timed.
/// </summary>
public sealed class ScriptProfile
{
    private readonly long[] ticks = new long[4];
    private long totalTicks;
    private long outerStart;

    public bool Enabled { get; set; }

    /// <summary>A start mark for <see cref="Stop"/>; 0 when profiling is off.</summary>
    public long Start() => Enabled ? Stopwatch.GetTimestamp() : 0;

    public void Stop(ScriptCall call, long start)
    {
        if (start != 0) ticks[(int)call] += Stopwatch.GetTimestamp() - start;
    }

    internal void EnterOutermost() { if (Enabled) outerStart = Stopwatch.GetTimestamp(); }

    internal void LeaveOutermost()
    {
        if (outerStart == 0) return;
        totalTicks += Stopwatch.GetTimestamp() - outerStart;
        outerStart = 0;
    }

    /// <summary>Milliseconds per kind since the last call, then starts over. "Other" is every host call
    /// into scripts that was not one of the named ones (callbacks, messages from the SDK, ...).</summary>
    public void TakeFrame(Span<double> milliseconds)
    {
        long named = ticks[0] + ticks[1] + ticks[2];
        ticks[3] = Math.Max(0, totalTicks - named);
        for (int i = 0; i < ticks.Length && i < milliseconds.Length; i++) milliseconds[i] = ticks[i] * 1000.0 / Stopwatch.Frequency;
        Array.Clear(ticks);
        totalTicks = 0;
    }
}
