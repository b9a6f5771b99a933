/*
 * Sounds are decoded once per description and cached; each play then runs on its own alias, so
 * overlapping plays share samples but keep separate volume and position. Play returns the alias as
 * an object, and Stop, SetVolume and IsPlaying read it back from the instance's output handle,
 * doing nothing or answering false when it holds no Sound. TryOpen comes first, because it opens
 * the device the rest depends on.
 */
using Raylib_cs;

namespace Shell.Desktop;

/// <summary>Plays audio-layer instances through the window's audio device.</summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioEventDescription, Sound> loaded = new();

    /// <summary>Opens the device; null when there is none (the audio layer then stays silent).</summary>
    public static RaylibAudioOutput TryOpen()
    {
        // Without a sound device the audio libraries explain at length on the console; one line says it.
        QuietAlsa.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineConsole.Info("no audio device: sound is off");
            return null;
        }
        return new RaylibAudioOutput();
    }

    public object Play(AudioEventInstance instance)
    {
        var d = instance.Description;
        if (d.SoundData.IsEmpty) return null;
        if (!loaded.TryGetValue(d, out var sound))
        {
            // Any name not ending in .ogg, null included, is decoded as WAV.
            string kind = d.SoundName != null && d.SoundName.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? ".ogg" : ".wav";
            var wave = Raylib.LoadWaveFromMemory(kind, d.SoundData.ToArray());
            if (!Raylib.IsWaveValid(wave)) return null;
            sound = Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the decoded wave can go.
            Raylib.UnloadWave(wave);
            loaded[d] = sound;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, instance.Volume * d.Volume);
        Raylib.PlaySound(alias);
        return alias;
    }

    public void Stop(AudioEventInstance instance)
    {
        if (Handle(instance) is Sound s)
        {
            Raylib.StopSound(s);
            // Frees only this play's alias; the samples stay cached for later plays.
            Raylib.UnloadSoundAlias(s);
        }
    }

    public void SetVolume(AudioEventInstance instance, float volume)
    {
        if (Handle(instance) is Sound s) Raylib.SetSoundVolume(s, volume);
    }

    public bool IsPlaying(AudioEventInstance instance) => Handle(instance) is Sound s && Raylib.IsSoundPlaying(s);

    private static object Handle(AudioEventInstance i) => i?.GetOutputHandle();

    public void Dispose()
    {
        // Sounds go before the device that their buffers belong to.
        foreach (var s in loaded.Values) Raylib.UnloadSound(s);
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
