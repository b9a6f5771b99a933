using System.Numerics;

namespace Shell.Resources;

/// <summary>Sound requests of the scripts, forwarded to the audio layer. Keys name kept instances.</summary>
public static class VoskUtil
{
    private static readonly Dictionary<int, AudioEventInstance> Instances = new();
    private static int nextKey = 1;

    private static AudioSystem Audio => Engine.Current?.Audio;

    /// <summary>Starts one instance and keeps it under a fresh key; 0 when the event is unknown.</summary>
    public static int PlayOneShot(string path, Vector3 position)
    {
        var instance = Start(path, position);
        if (instance == null) return 0;
        int key = nextKey++;
        Instances[key] = instance;
        return key;
    }

    /// <summary>Starts one instance with parameter 0 and a volume; it is not kept.</summary>
    public static void PlayOneShotPara(string path, float volume, float parameterValue, Vector3 position)
    {
        var instance = Audio?.CreateInstance(path, position);
        if (instance == null) { NotFound(path); return; }
        instance.SetParameter(0, parameterValue);
        instance.Volume = volume;
        instance.Start();
        instance.Release();
    }

    public static void StopEvent(int key, bool allowFadeOut)
    {
        if (!Instances.TryGetValue(key, out var instance)) return;
        if (instance.IsValid)
        {
            instance.Stop(allowFadeOut);
            instance.Release();
        }
        Instances.Remove(key);
    }

    public static bool LoadBank(string location, string bankName, bool loadSamples) => Audio?.LoadBank(location, bankName, loadSamples) ?? false;

    public static bool UnloadBank(string bankName, bool forced) => Audio?.UnloadBank(bankName, forced) ?? false;

    public static void SetParameterValue(int key, string name, float value)
    {
        if (Instances.TryGetValue(key, out var i) && i.IsValid) i.SetParameter(name, value);
    }

    public static void SetParameterValueByIndex(int key, int index, float value)
    {
        if (Instances.TryGetValue(key, out var i) && i.IsValid) i.SetParameter(index, value);
    }

    public static void SetVolume(int key, float volume)
    {
        if (Instances.TryGetValue(key, out var i) && i.IsValid) i.Volume = volume;
    }

    /// <summary>The instance kept under a key, or nothing.</summary>
    public static AudioEventInstance GetInstance(int key) => Instances.TryGetValue(key, out var i) ? i : null;

    public static int KeptCount => Instances.Count;

    /// <summary>Forgets every key and restarts the counter (tests, a new engine).</summary>
    public static void Reset()
    {
        Instances.Clear();
        nextKey = 1;
    }

    private static AudioEventInstance Start(string path, Vector3 position)
    {
        var instance = Audio?.CreateInstance(path, position);
        if (instance == null) { NotFound(path); return null; }
        instance.Start();
        return instance;
    }

    private static void NotFound(string path) => EngineConsole.Warning(AudioSystem.Tag + "Event not found: " + path);
}
