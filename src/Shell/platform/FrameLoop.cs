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
            next += frameSeconds;
            double wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            else if (wait < -0.25) next = watch.Elapsed.TotalSeconds; // fell behind: do not try to catch up
        }
        engine.Shutdown();
        return engine.ExitCode;
    }
}
