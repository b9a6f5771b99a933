using System.Diagnostics;

namespace DevServer;

/// <summary>
/// Paces the update server's response bodies to a shared rate in bytes per second, so that a client
/// run can be watched (or screenshot) in the middle of its download. All responses share the one
/// budget, as they would share a slow link. 0 means no limit.
/// </summary>
public sealed class ResponseThrottle
{
    /// <summary>About ten writes a second at any rate, never more than 16 KB at once.</summary>
    private const int MaxChunk = 16 * 1024;

    private readonly object gate = new();
    private readonly Func<TimeSpan> now;
    private readonly Func<TimeSpan, CancellationToken, Task> delay;
    private TimeSpan nextFree;
    private long bytesPerSecond;

    public ResponseThrottle() : this(StopwatchClock(), Task.Delay) { }

    /// <summary>With a clock and a wait of the caller's, for tests.</summary>
    public ResponseThrottle(Func<TimeSpan> now, Func<TimeSpan, CancellationToken, Task> delay)
    {
        this.now = now;
        this.delay = delay;
    }

    public long BytesPerSecond
    {
        get => Interlocked.Read(ref bytesPerSecond);
        set => Interlocked.Exchange(ref bytesPerSecond, Math.Max(0, value));
    }

    public async Task WriteAsync(Stream body, ReadOnlyMemory<byte> bytes, CancellationToken cancel)
    {
        long rate = BytesPerSecond;
        if (rate <= 0)
        {
            await body.WriteAsync(bytes, cancel).ConfigureAwait(false);
            return;
        }
        int chunk = (int)Math.Clamp(rate / 10, 1, MaxChunk);
        for (int at = 0; at < bytes.Length; at += chunk)
        {
            var part = bytes.Slice(at, Math.Min(chunk, bytes.Length - at));
            TimeSpan due;
            lock (gate)
            {
                var t = now();
                // An idle link does not bank time for a later burst.
                if (nextFree < t) nextFree = t;
                nextFree += TimeSpan.FromSeconds((double)part.Length / rate);
                due = nextFree;
            }
            await body.WriteAsync(part, cancel).ConfigureAwait(false);
            await body.FlushAsync(cancel).ConfigureAwait(false);
            var wait = due - now();
            if (wait > TimeSpan.Zero) await delay(wait, cancel).ConfigureAwait(false);
        }
    }

    private static Func<TimeSpan> StopwatchClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed;
    }
}
