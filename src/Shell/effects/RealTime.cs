namespace Shell.Effects;

/// <summary>Game time and the last frame's duration, both untouched by the game's time scale.</summary>
public static class RealTime
{
    public static float time => Time.unscaledTime;
    public static float deltaTime => Time.unscaledDeltaTime;
}
