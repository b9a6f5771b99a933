namespace Shell.Platform;

/// <summary>The same frame loop driven by real time, at a target rate, for the hosts.</summary>
public sealed class FrameLoop
{
    private readonly Engine engine;
    private readonly double frameSeconds;

    public FrameLoop(Engine engine, int framesPerSecond = 60)
    {
        this.engine = engine;
        frameSeconds = 1.0 / framesPerSecond;
    }

    /// <summary>Runs until the engine is asked to quit or the frame budget is used; returns the exit code.</summary>
    public int Run(int maxFrames = 0, Action afterFrame = null, Func<bool> shouldStop = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double next = 0;
        int frames = 0;
        while (!engine.QuitRequested && (shouldStop == null || !shouldStop()))
        {
            engine.Tick();
            afterFrame?.Invoke();
            frames++;
            if (maxFrames > 0 && frames >= maxFrames) break;
            next = Pace(engine, watch, next, frameSeconds);
        }
        engine.Shutdown();
        return engine.ExitCode;
    }

    /// <summary>Shortest frame while work waits for the main loop (requests completing back to back).</summary>
    public const double MinFrameSeconds = 0.0005;

    /// <summary>
    /// Waits for the next frame: the frame time at most, but a frame starts early (not sooner than
    /// <see cref="MinFrameSeconds"/> after the last) when work was posted to the main loop.
    /// Returns the time the frame starts; the next one is due a frame time later.
    /// </summary>
    public static double Pace(Engine engine, System.Diagnostics.Stopwatch watch, double due, double frameSeconds)
    {
        double frameEnd = watch.Elapsed.TotalSeconds;
        due += frameSeconds;
        // Fell behind by more than a frame (a long frame, a stall): start from now. Catching up would run a
        // burst of back-to-back frames that show nothing new; a frame of slack keeps the rate over jitter.
        if (due < frameEnd - frameSeconds) due = frameEnd;
        double early = frameEnd + MinFrameSeconds;
        while (true)
        {
            double now = watch.Elapsed.TotalSeconds;
            if (now >= due) return due;
            bool work = engine.MainThread.Pending > 0;
            if (work && now >= early) return now;
            if (work) Thread.Sleep(TimeSpan.FromSeconds(early - now));
            else engine.MainThread.WaitForWork(TimeSpan.FromSeconds(due - now));
        }
    }
}
