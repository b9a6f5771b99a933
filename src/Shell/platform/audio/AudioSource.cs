namespace Shell.Platform;

/// <summary>A sound as an asset: its length; the sound events of the audio system carry the samples.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float length) { Name = name; Length = length; }
    public float Length { get; }
}

/// <summary>
/// A component that plays a clip: it keeps its settings and times the clip (playing until its length
/// has passed, for ever when looping); the sound itself goes through the audio system's events.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public float Time { get; set; }
    public bool IsPlaying { get; private set; }

    protected override void OnEnable() { if (PlayOnAwake && Clip != null) Play(); }
    protected override void OnDisable() => IsPlaying = false;

    public void Play() { Time = 0; IsPlaying = Clip != null; }
    public void Stop() { IsPlaying = false; Time = 0; }
    public void Pause() => IsPlaying = false;
    public void UnPause() => IsPlaying = Clip != null;

    protected internal override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        Time += Shell.Platform.Time.deltaTime * Math.Abs(Pitch);
        if (Time < Clip.Length) return;
        if (Loop && Clip.Length > 0) Time %= Clip.Length;
        else { Time = Clip.Length; IsPlaying = false; }
    }
}
