namespace Shell.Platform;

/// <summary>
/// The same frame loop driven by real time, at a target rate, for the hosts. A host with a window
/// adds its work around each frame through the hooks: <see cref="BeforeFrame"/> (input, window
/// state; false ends the loop before the frame), <see cref="AfterFrame"/> (drawing) and
/// <see cref="WhileWaiting"/> (called every <see cref="WaitSliceSeconds"/> while the loop waits,
/// so input can be read between frames).
/// </summary>
public sealed class FrameLoop
{
    private readonly Engine engine;
    private readonly double frameSeconds;

    public FrameLoop(Engine engine, int framesPerSecond = 60)
    {
        this.engine = engine;
        frameSeconds = 1.0 / framesPerSecond;
    }

    public Func<bool> BeforeFrame { get; set; }
    public Action AfterFrame { get; set; }
    public Action WhileWaiting { get; set; }
    public double WaitSliceSeconds { get; set; } = 0.002;

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Runs until the engine is asked to quit or the frame budget is used; returns the exit code.</summary>
    public int Run(int maxFrames = 0, Action afterFrame = null, Func<bool> shouldStop = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double next = 0;
        Frames = 0;
        while (!engine.QuitRequested && (shouldStop == null || !shouldStop()))
        {
            if (BeforeFrame != null && !BeforeFrame()) break;
            engine.Tick();
            Frames++;
            AfterFrame?.Invoke();
            afterFrame?.Invoke();
            if (maxFrames > 0 && Frames >= maxFrames) break;
            next = Pace(engine, watch, next, frameSeconds, WhileWaiting, WaitSliceSeconds);
        }
        engine.Shutdown();
        return engine.ExitCode;
    }

    /// <summary>True when the frame now running is the last of a budget of <paramref name="maxFrames"/>.</summary>
    public bool IsLastFrame(int maxFrames) => maxFrames > 0 && Frames >= maxFrames;

    /// <summary>Shortest frame while work waits for the main loop (requests completing back to back).</summary>
    public const double MinFrameSeconds = 0.0005;

    /// <summary>
    /// Waits for the next frame: the frame time at most, but a frame starts early (not sooner than
    /// <see cref="MinFrameSeconds"/> after the last) when work was posted to the main loop.
    /// Returns the time the frame starts; the next one is due a frame time later. With
    /// <paramref name="whileWaiting"/> the wait is cut into slices of at most <paramref name="slice"/>
    /// seconds, the hook running after each.
    /// </summary>
    public static double Pace(Engine engine, System.Diagnostics.Stopwatch watch, double due, double frameSeconds,
        Action whileWaiting = null, double slice = 0.002)
    {
        double frameEnd = watch.Elapsed.TotalSeconds;
        due += frameSeconds;
        // Fell behind by more than a frame (a long frame, a stall): start from now. Catching up would run a
        // burst of back-to-back frames that show nothing new; a frame of slack keeps the rate over jitter.
        if (due < frameEnd - frameSeconds) due = frameEnd;
        double early = frameEnd + MinFrameSeconds;
        double hookDue = frameEnd + slice;
        while (true)
        {
            double now = watch.Elapsed.TotalSeconds;
            if (now >= due) return due;
            bool work = engine.MainThread.Pending > 0;
            if (work && now >= early) return now;
            if (whileWaiting != null && now >= hookDue)
            {
                whileWaiting();
                hookDue = now + slice;
            }
            double until = work ? early : due;
            if (whileWaiting != null) until = Math.Min(until, hookDue);
            if (work) Thread.Sleep(TimeSpan.FromSeconds(until - now));
            else engine.MainThread.WaitForWork(TimeSpan.FromSeconds(until - now));
        }
    }
}
