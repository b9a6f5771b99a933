using System.Globalization;

namespace Shell.Boot;

/// <summary>
/// Drives the application from launch to the hand-over to the script host: configuration, update
/// directory, SDK, first assets, version check, file lists, downloads, then "MainController".
/// </summary>
public sealed partial class UpdateWork : Component
{
    public const int MaxDownloadWorkers = 5;

    /// <summary>The boot driver.</summary>
    public static UpdateWork Instance { get; private set; }

    /// <summary>While set, no download starts and the hand-over waits (the SDK's forced update).</summary>
    public static bool IsStopUpdate { get; set; }

    private int percentValue;

    /// <summary>Progress percent; every change goes to the loading view when it exists.</summary>
    public int percent
    {
        get => percentValue;
        set
        {
            if (percentValue == value) return;
            percentValue = value;
            loadingView?.SetLoadPerCent(value);
            PercentChanged?.Invoke(value);
        }
    }

    public int percentShare;
    public string updateUrl = "";
    public string sdkName = "";
    public bool outDirCreated;
    public int playMovie;
    public bool initPackDone;
    public bool handedOver;
    public bool downloadDone;
    public bool sdkInitFailed;
    public string luaMainPath, luaMainCrc;
    public string resourceRoot = "";
    public List<string> downloadList = new();
    public int needCount, doneCount;
    public int totalSize, doneSize;
    public int progressBase, progressSpan;
    public int runningCount;
    /// <summary>The paths waiting for a free lane, in order (a view of the download queue).</summary>
    public IReadOnlyList<string> waitingQueue => Queue.Paths;
    public Dictionary<string, int> retryCounts = new();
    public bool updateFailed;
    public Dictionary<string, FetchRequest> activeRequests = new();
    public int idleFrames, progressFrames;

    /// <summary>The start-up stopped with a text on the view (nothing retries).</summary>
    public bool halted;
    /// <summary>The last text shown on the loading view.</summary>
    public string shownText = "";
    /// <summary>What made the start-up halt (the last failure it reported), for the log and the console.</summary>
    public string haltCause = "";

    /// <summary>Fired when the start-up halts; the loading view offers retry and exit.</summary>
    public static event Action<UpdateWork> Halted;

    /// <summary>Fired on every percent change and every shown text (console hosts print them).</summary>
    public event Action<int> PercentChanged;
    public event Action<string> TextShown;

    private ILoadingView loadingView;
    private SceneObject loadingRoot;
    private Asset loadingViewTemplate;
    private FetchRequest currentRequest;
    private readonly BootConfig config = new();
    private Dictionary<string, string> sdBeforeUpdate;

    /// <summary>Where the start-up fetches from; replaceable before the first frame (tests).</summary>
    public IFileFetcher Fetcher { get; set; }

    public ILoadingView LoadingView => loadingView;

    // Raw texts, kept only until the files have been read.
    private string packedVersionText, packedGameDefineText, packedFileListText;
    private string localVersionText, localGameDefineText, localFileListText;

    private int mainThreadId;
    private bool destroyed;

    protected override void Awake()
    {
        Instance = this;
        mainThreadId = Environment.CurrentManagedThreadId;
        Fetcher ??= new HttpFileFetcher(Engine).Configure(Engine.Options);
        // The screen is never dimmed on a device; the desktop has no sleep time-out.
        Engine.KeepAcrossSceneLoads(SceneObject);
        BootSeams.AddActionHandlers?.Invoke(SceneObject);
        ApmReporter.Init();
        // The crash-report stand-in: unhandled exceptions reach the console's exception channel.
        EngineConsole.HookUnhandledExceptions();
    }

    protected override void Start()
    {
        // Reading the packed files starts on the first frame, so the host can still replace the fetcher.
        StartSequence(ReadPackedFiles());
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        queue?.Stop();
        foreach (var r in activeRequests.Values) r.Dispose();
        activeRequests.Clear();
        currentRequest?.Dispose();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Reads the packed files again (the iOS bridge, once it knows the package key).</summary>
    public void InitZef() => StartSequence(ReadPackedFiles());

    /// <summary>Frame tick: hand-over when done, restart of a stalled queue, progress while downloading.</summary>
    protected internal override void Update()
    {
        if (handedOver) return;
        if (downloadDone)
        {
            if (!IsStopUpdate)
            {
                downloadDone = false;
                handedOver = true;
                StartSequence(HandOver());
            }
            return;
        }
        if (activeRequests.Count == 0 && Queue.Count > 0)
        {
            // Files waiting and nothing in flight for 11 frames in a row: the queue is stalled.
            idleFrames++;
            if (idleFrames >= 11)
            {
                idleFrames = 0;
                if (runningCount >= MaxDownloadWorkers) runningCount = 0;
                StartNextWaiting();
            }
        }
        else
        {
            idleFrames = 0;
        }
        if (activeRequests.Count > 0)
        {
            progressFrames++;
            if (progressFrames >= 6)
            {
                progressFrames = 0;
                UpdateDownloadPercent();
            }
        }
    }

    private void UpdateDownloadPercent()
    {
        // Without sizes in the base list the file count stands in for the size.
        if (totalSize > 0) percent = progressBase + (int)((long)doneSize * progressSpan / totalSize);
        else if (needCount > 0) percent = progressBase + doneCount * progressSpan / needCount;
    }

    private void ShowText(string text)
    {
        shownText = text ?? "";
        loadingView?.SetLoadInfo(shownText);
        TextShown?.Invoke(shownText);
    }

    private void Halt(string text)
    {
        haltCause = ApmReporter.LastFailure ?? "";
        ShowText(text);
        halted = true;
        // The view shows the player's text; the log (and the window's boot log) names what went wrong.
        Log.Error("start-up halted: " + text + (haltCause.Length > 0 ? " (cause: " + haltCause + ")" : ""));
        Halted?.Invoke(this);
    }

    /// <summary>
    /// After a halt: the start-up runs again from the version check (the packed files, the SDK and the
    /// first assets stay as they were read), with the download state of the failed try cleared.
    /// </summary>
    public void Retry()
    {
        if (!halted) return;
        halted = false;
        haltCause = "";
        ApmReporter.LastFailure = null;
        handedOver = downloadDone = updateFailed = false;
        foreach (var r in activeRequests.Values) r.Dispose();
        activeRequests.Clear();
        ResetQueue();
        retryCounts.Clear();
        downloadList.Clear();
        runningCount = needCount = doneCount = totalSize = doneSize = 0;
        percent = 0;
        FirstUtil.WriteLog("start-up retried from the version check");
        ShowText(FirstLang.FIRST_MSG_30);
        StartSequence(CheckVersion());
    }

    // ---- locations -------------------------------------------------------------------------

    /// <summary>Update address with the time stamp in its "{0}", followed by the file.</summary>
    public string MakeUpdateUrl(string file) => UrlPattern.Format(updateUrl, UrlPattern.Stamp()) + file;

    /// <summary>A file under the resource root; an empty version becomes the time stamp.</summary>
    public string GetRemoteUrl(string file, string version)
    {
        if (string.IsNullOrEmpty(version)) version = UrlPattern.Stamp();
        return UrlPattern.Format(resourceRoot, version) + file;
    }

    private static string FileUrl(string fullPath) => new Uri(Path.GetFullPath(fullPath)).AbsoluteUri;

    /// <summary>The update directory's copy when there is one (isLocal false), else the packaged file (isLocal true).</summary>
    public string GetConfigFileUrl(string name, out bool isLocal)
    {
        var outFile = SafePath.Resolve(FirstUtil.OutDir, name);
        if (outFile != null && File.Exists(outFile))
        {
            isLocal = false;
            return FileUrl(outFile);
        }
        isLocal = true;
        return FirstUtil.GetStreamingAssetsPathNoTarget() + name;
    }

    /// <summary>A bundle ("firstui/loadingview"): the update directory's copy when listed there, else the packaged one.</summary>
    public string GetPath(string name, out bool isLocal)
    {
        var key = (FirstUtil.platform ?? "") + "/" + name + ".ab";
        var outFile = SafePath.Resolve(FirstUtil.OutDir, key);
        if (FirstResource.ContainSd(key) && outFile != null && File.Exists(outFile))
        {
            isLocal = false;
            return FileUrl(outFile);
        }
        isLocal = true;
        return FirstUtil.StreamingAssetsPath + name + ".ab";
    }
}
