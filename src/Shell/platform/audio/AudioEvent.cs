using System.Buffers.Binary;
using System.Numerics;

namespace Shell.Platform;

/// <summary>An event a bank defines: the sound it plays, its volume and the names of its parameters.</summary>
public sealed class AudioEventDescription
{
    internal AudioEventDescription(string path, string sound, ReadOnlyMemory<byte> data, float volume, string[] parameters, SoundBank bank)
    {
        Path = path;
        SoundName = sound;
        SoundData = data;
        Volume = volume;
        Parameters = parameters;
        Bank = bank;
        Duration = WaveDuration(data.Span);
    }

    public string Path { get; }
    public string SoundName { get; }
    public ReadOnlyMemory<byte> SoundData { get; }
    public float Volume { get; }
    public IReadOnlyList<string> Parameters { get; }
    public SoundBank Bank { get; }
    /// <summary>Seconds of sound; from the WAV header when there is one, else one second.</summary>
    public float Duration { get; }

    private static float WaveDuration(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 44 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8)) return 1f;
        // Chunk sizes come from the file: positions are long so a huge size cannot wrap around.
        long pos = 12;
        int byteRate = 0;
        while (pos + 8 <= wav.Length)
        {
            var chunk = wav.Slice((int)pos);
            int size = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
            if (size < 0) break;
            if (chunk[..4].SequenceEqual("fmt "u8) && chunk.Length >= 20) byteRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[16..]);
            else if (chunk[..4].SequenceEqual("data"u8)) return byteRate > 0 ? (float)size / byteRate : 1f;
            pos += 8L + size + (size & 1);
        }
        return 1f;
    }
}

public enum PlaybackState
{
    Starting,
    Playing,
    Stopping,
    Stopped,
}

/// <summary>One playing (or finished) instance of an event.</summary>
public sealed class AudioEventInstance
{
    private readonly AudioSystem system;
    private readonly float[] parameters;
    private float volume = 1f;
    internal float Elapsed;
    internal float FadeLeft;
    internal object OutputHandle;

    /// <summary>What the output returned when the instance started (the output's own handle).</summary>
    public object GetOutputHandle() => OutputHandle;

    internal AudioEventInstance(AudioSystem system, AudioEventDescription description)
    {
        this.system = system;
        Description = description;
        parameters = new float[Math.Max(1, description.Parameters.Count)];
    }

    public AudioEventDescription Description { get; }
    public Vector3 Position { get; set; }
    public PlaybackState State { get; internal set; } = PlaybackState.Stopped;
    public bool IsReleased { get; private set; }
    /// <summary>False once released or once its bank was unloaded.</summary>
    public bool IsValid => !IsReleased && system.IsBankLoaded(Description.Bank);

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Max(0f, value);
            system.Output.SetVolume(this, EffectiveVolume);
        }
    }

    internal float EffectiveVolume => volume * Description.Volume * (State == PlaybackState.Stopping && system.FadeSeconds > 0 ? FadeLeft / system.FadeSeconds : 1f);

    public void Start()
    {
        if (!IsValid) return;
        Elapsed = 0;
        State = PlaybackState.Playing;
        system.Begin(this);
    }

    /// <summary>Stops at once, or lets the sound fade out over the system's fade time.</summary>
    public void Stop(bool allowFadeOut)
    {
        if (State is PlaybackState.Stopped) return;
        if (allowFadeOut && system.FadeSeconds > 0)
        {
            State = PlaybackState.Stopping;
            FadeLeft = system.FadeSeconds;
        }
        else system.End(this);
    }

    public void Release()
    {
        IsReleased = true;
    }

    public bool SetParameter(string name, float value)
    {
        for (int i = 0; i < Description.Parameters.Count; i++)
            if (Description.Parameters[i] == name) { parameters[i] = value; return true; }
        return false;
    }

    public bool SetParameter(int index, float value)
    {
        if (index < 0 || index >= parameters.Length) return false;
        parameters[index] = value;
        return true;
    }

    public float GetParameter(int index) => index >= 0 && index < parameters.Length ? parameters[index] : 0f;
}
