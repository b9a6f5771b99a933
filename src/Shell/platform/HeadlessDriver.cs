namespace Shell.Platform;

/// <summary>
/// Steps the engine frame by frame on a hand-moved clock, so tests are exact and fast.
/// Owns its engine; disposing it shuts the engine down.
/// </summary>
public sealed class HeadlessDriver : IDisposable
{
    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public float FrameSeconds { get; set; } = 1f / 60f;
    /// <summary>After each frame, run the render pass with a drawer that draws nothing (camera hooks, image effects, culling).</summary>
    public bool RenderFrames { get; set; }

    public HeadlessDriver(EngineOptions options = null)
    {
        Engine = new Engine(options, Clock);
    }

    /// <summary>Runs one frame after moving the clock by the given seconds (default one frame time).</summary>
    public void Step(float? seconds = null)
    {
        Clock.Advance(seconds ?? FrameSeconds);
        Engine.Tick();
        if (RenderFrames && !Engine.IsDisposed) Engine.World.Render(NullFrameDrawer.Instance);
    }

    public void Step(int frames, float? seconds = null)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Step(seconds);
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float? seconds = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(seconds);
        }
        return condition();
    }

    /// <summary>Steps until the condition holds while real time passes (network, disk), up to a real-time limit.</summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan limit, float? seconds = null)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Step(seconds);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose() => Engine.Dispose();
}
