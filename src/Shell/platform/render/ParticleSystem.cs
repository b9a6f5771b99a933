namespace Shell.Platform;

/// <summary>
/// A particle emitter as far as the shell times it: how long one cycle lasts, when it starts and
/// how fast it plays. Particles themselves are not simulated by this engine.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Seconds before the first emission.</summary>
    public float StartDelay { get; set; }
    public float PlaybackSpeed { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public bool IsPlaying { get; private set; }

    protected override void OnEnable() { if (PlayOnAwake) IsPlaying = true; }
    protected override void OnDisable() => IsPlaying = false;

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
}
