using System.Numerics;

namespace Shell.Platform;

/// <summary>
/// The event-based audio layer: banks, events by path, instances with position, volume and parameters.
/// Sound goes to an output (the window's audio device); without one it runs silently with the same
/// bookkeeping, so tests can see what plays.
/// </summary>
public sealed class AudioSystem
{
    public const string Tag = "[audio] ";

    private readonly Dictionary<string, SoundBank> banks = new(StringComparer.Ordinal);
    private readonly List<AudioEventInstance> active = new();

    public AudioSystem(string packagedLocation)
    {
        PackagedLocation = packagedLocation;
    }

    /// <summary>Where packaged banks lie, ending with a separator; a bank name is appended to it.</summary>
    public string PackagedLocation { get; }

    public IAudioOutput Output { get; set; } = SilentAudioOutput.Instance;
    public float FadeSeconds { get; set; } = 0.25f;
    public IReadOnlyCollection<SoundBank> Banks => banks.Values;
    public IReadOnlyList<AudioEventInstance> Active => active;

    /// <summary>Loads a bank file; false (logged) when it cannot be read. A bank of that name already loaded stays.</summary>
    public bool LoadBank(string location, string bankName, bool loadSamples)
    {
        if (bankName != null && banks.ContainsKey(bankName)) return true;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(location); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warn(Tag + "bank not readable: " + location + " " + e.Message);
            return false;
        }
        return LoadBank(bytes, location, bankName, loadSamples);
    }

    public bool LoadBank(byte[] bytes, string location, string bankName, bool loadSamples)
    {
        var bank = SoundBankFile.Read(bytes, out var error);
        if (bank == null)
        {
            EngineLog.Warn(Tag + error + ": " + location);
            return false;
        }
        bank.Location = location;
        bank.SamplesLoaded = loadSamples;
        banks[string.IsNullOrEmpty(bankName) ? bank.Name : bankName] = bank;
        return true;
    }

    /// <summary>Unloads a bank; its instances stop. Not forced: refused while an instance still plays.</summary>
    public bool UnloadBank(string bankName, bool forced)
    {
        if (bankName == null || !banks.TryGetValue(bankName, out var bank)) return false;
        if (!forced && active.Exists(i => ReferenceEquals(i.Description.Bank, bank) && i.State != PlaybackState.Stopped)) return false;
        foreach (var i in active.ToArray())
            if (ReferenceEquals(i.Description.Bank, bank)) End(i);
        banks.Remove(bankName);
        return true;
    }

    public bool IsBankLoaded(SoundBank bank)
    {
        foreach (var b in banks.Values) if (ReferenceEquals(b, bank)) return true;
        return false;
    }

    public AudioEventDescription GetEvent(string path)
    {
        if (path == null) return null;
        foreach (var b in banks.Values)
            if (b.Events.TryGetValue(path, out var e)) return e;
        return null;
    }

    public AudioEventInstance CreateInstance(string path, Vector3 position)
    {
        var e = GetEvent(path);
        if (e == null) return null;
        return new AudioEventInstance(this, e) { Position = position };
    }

    internal void Begin(AudioEventInstance i)
    {
        if (!active.Contains(i)) active.Add(i);
        i.OutputHandle = Output.Play(i);
    }

    internal void End(AudioEventInstance i)
    {
        i.State = PlaybackState.Stopped;
        Output.Stop(i);
        i.OutputHandle = null;
        active.Remove(i);
    }

    /// <summary>Advances fades and ends finished sounds; the engine calls it every frame.</summary>
    public void Update(float seconds)
    {
        for (int n = active.Count - 1; n >= 0; n--)
        {
            var i = active[n];
            i.Elapsed += seconds;
            if (i.State == PlaybackState.Stopping)
            {
                i.FadeLeft -= seconds;
                if (i.FadeLeft <= 0) { End(i); continue; }
                Output.SetVolume(i, i.EffectiveVolume);
            }
            else if (i.Elapsed >= i.Description.Duration && !Output.IsPlaying(i)) End(i);
        }
    }
}

/// <summary>Where instances are heard. The window supplies one over its audio device.</summary>
public interface IAudioOutput
{
    object Play(AudioEventInstance instance);
    void Stop(AudioEventInstance instance);
    void SetVolume(AudioEventInstance instance, float volume);
    bool IsPlaying(AudioEventInstance instance);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();
    public object Play(AudioEventInstance instance) => null;
    public void Stop(AudioEventInstance instance) { }
    public void SetVolume(AudioEventInstance instance, float volume) { }
    public bool IsPlaying(AudioEventInstance instance) => false;
}
