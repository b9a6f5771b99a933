using Shell.Net;

namespace Shell.Resources;

/// <summary>
/// The single owner of every asset bundle loaded after boot: the catalogue of where each bundle
/// lies, loading with dependencies at most <see cref="MaxLoadNum"/> at a time, the cache with its
/// reference counts, the start-up sequence that readies the script host, HTTP fetches, writes into
/// the update directory and the in-game hot update. Everything runs on the main loop.
/// </summary>
public sealed partial class ResourceManager : SingletonSpawningBehaviour<ResourceManager>
{
    public const int MaxLoadNum = BundleLoadQueue.MaxLoadNum;

    // The catalogue is class-wide: every user of the resources sees the same lists.
    public static Dictionary<string, string> appFileDic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> sdFileDic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> serverFileDic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, int> fileSizeDic = new(StringComparer.Ordinal);

    /// <summary>The loaded bundles with their reference counts and dependents.</summary>
    public readonly BundleCache Cache = new();

    /// <summary>The loads in flight and the requests waiting for a slot.</summary>
    public readonly BundleLoadQueue Queue = new();

    /// <summary>Bundle loads started and not yet finished (every catalogue shares the slots).</summary>
    public static int currentLoadNum
    {
        get => BundleLoadQueue.Running;
        set => BundleLoadQueue.Running = value;
    }

    public Dictionary<string, object> haveLoadDic => Cache.Loaded;
    public Dictionary<string, int> refCountDic => Cache.RefCounts;
    public Dictionary<string, List<string>> dependentDic => Cache.Dependents;
    public Dictionary<string, CallbackChain> loadingDic => Queue.InFlight;
    public Dictionary<string, CallbackChain> LoadWaitingDic => Queue.Waiting;
    public List<string> LoadWaitingList => Queue.WaitingOrder;

    public readonly Dictionary<string, LoadResourceInfo> ResourceInfos = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> loadRetryDic = new(StringComparer.Ordinal);
    internal readonly Dictionary<uint, LoadAssetFinish> scriptCallbackDic = new();
    private uint callbackKeySeed;

    public AssetBundleManifest manifest;
    private Action initFinishCallback;
    public int luaBundleCount;
    public bool commonFirstLoaded;
    public List<string> progressList;

    // Visible to scripts; the shell itself does not use them.
    public List<string> corePackList = new();
    public List<string> makePriorityList = new();
    public bool IsReadFromAB = true;

    /// <summary>Test hook: the name of every text file written into the update directory, in order.</summary>
    internal Action<string> OutFileWritten;

    /// <summary>Number of script callbacks still waiting for their load.</summary>
    public int PendingCallbackCount => scriptCallbackDic.Count;

    protected override void OnSingletonDestroy()
    {
        // Sequences die with the component, so their slots never come back.
        currentLoadNum = 0;
    }

    protected internal override void OnApplicationQuit()
    {
        if (isHotUpdating) WriteFileList();
    }

    /// <summary>Empties the class-wide catalogue (tests, a restart of the shell).</summary>
    public static void ResetCatalogue()
    {
        appFileDic = new(StringComparer.Ordinal);
        sdFileDic.Clear();
        serverFileDic.Clear();
        fileSizeDic.Clear();
        currentLoadNum = 0;
    }

    internal static void SafeInvoke(LoadAssetFinish callback, object obj, string path)
    {
        if (callback == null) return;
        try { callback(obj, path); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void SafeInvoke(Action callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Logs an error and sends it as a record.</summary>
    private static void Report(int code, string text)
    {
        Log.Error(text);
        ResourceSeams.Report(code, text);
    }

    private static void Report(int code, Exception e, string text)
    {
        Log.Exception(e);
        ResourceSeams.Report(code, text);
    }

    /// <summary>
    /// Runs a step sequence that must not end silently: a fault inside it is logged and the
    /// fallback runs, so its callbacks still fire and its load slot comes back.
    /// </summary>
    private StepSequence Run(IEnumerator<object> steps, Action onFault) => StartSequence(Guard(steps, onFault));

    private static IEnumerator<object> Guard(IEnumerator<object> steps, Action onFault)
    {
        while (true)
        {
            object current;
            try
            {
                if (!steps.MoveNext()) yield break;
                current = steps.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                try { onFault?.Invoke(); }
                catch (Exception again) { Log.Exception(again); }
                yield break;
            }
            yield return current;
        }
    }
}
