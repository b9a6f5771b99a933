/*
 * Forwards to the clock of whichever engine is current at the moment of the call, keeping nothing
 * itself. With no current engine, reads return fixed fallbacks and setting timeScale does nothing.
 */
namespace Shell.Platform;

/// <summary>Shortcuts to the running engine's clock.</summary>
public static class Time
{
    private static GameClock Clock => Engine.Current?.Clock;
    /// <summary>
    /// The float loses precision as time grows; TimeD keeps the full double.
    /// </summary>
    public static float time => (float)(Clock?.Time ?? 0);
    public static double TimeD => Clock?.Time ?? 0;
    public static float unscaledTime => (float)(Clock?.UnscaledTime ?? 0);
    public static float realtimeSinceStartup => (float)(Clock?.RealtimeSinceStartup ?? 0);
    public static float deltaTime => Clock?.DeltaTime ?? 0;
    public static float unscaledDeltaTime => Clock?.UnscaledDeltaTime ?? 0;
    public static float fixedDeltaTime => Clock?.FixedDeltaTime ?? 0.02f;
    public static int frameCount => Clock?.FrameCount ?? 0;
    public static float timeScale
    {
        get => Clock?.TimeScale ?? 1f;
        set { if (Clock != null) Clock.TimeScale = value; }
    }
}
