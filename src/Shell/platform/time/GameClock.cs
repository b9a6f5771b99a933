namespace Shell.Platform;

/// <summary>The engine's times for the current frame. Read on the main loop.</summary>
public sealed class GameClock
{
    /// <summary>Game time in seconds since start-up, scaled by <see cref="TimeScale"/>.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Real time since start-up, read from the clock source at the call.</summary>
    public double RealtimeSinceStartup => source.Now - startReal;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Game time per real second, 0 (stopped) to 100; scripts set it, so other values are held to that range.</summary>
    public float TimeScale
    {
        get => timeScale;
        set { if (!float.IsNaN(value)) timeScale = Math.Clamp(value, 0f, MaximumTimeScale); }
    }

    public const float MaximumTimeScale = 100f;
    private float timeScale = 1f;
    public int FrameCount { get; private set; }
    /// <summary>Game time up to which fixed steps have run.</summary>
    public double FixedTime { get; private set; }

    private readonly IClockSource source;
    private readonly double startReal;
    private double lastReal;

    public GameClock(IClockSource source)
    {
        this.source = source;
        startReal = lastReal = source.Now;
    }

    internal void BeginFrame()
    {
        double now = source.Now;
        float real = (float)Math.Max(0, now - lastReal);
        lastReal = now;
        FrameCount++;
        UnscaledDeltaTime = Math.Min(real, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        UnscaledTime += UnscaledDeltaTime;
        Time += DeltaTime;
    }

    internal bool NextFixedStep()
    {
        if (FixedDeltaTime <= 0 || FixedTime + FixedDeltaTime > Time + 1e-9) return false;
        FixedTime += FixedDeltaTime;
        return true;
    }
}

/// <summary>Where real time comes from: a stopwatch in the hosts, a hand-moved clock in tests.</summary>
public interface IClockSource
{
    double Now { get; }
}

public sealed class StopwatchClock : IClockSource
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClockSource
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
