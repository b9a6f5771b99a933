namespace Shell.Platform;

/// <summary>
/// The running world: the scene's root objects, objects kept across scene loads, the frame loop,
/// time, step sequences, deferred destroy and work handed back to the main loop.
/// One engine runs at a time; <see cref="Current"/> is it.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static Engine current;
    public static Engine Current => current;

    private readonly SlotList<SceneObject, SceneObject.RootPlace> roots = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly HashSet<EngineObject> destroyQueued = new(ReferenceEqualityComparer.Instance);
    private readonly ComponentList<UpdateStep> updates = new();
    private readonly ComponentList<LateUpdateStep> lateUpdates = new();
    private readonly ComponentList<FixedUpdateStep> fixedUpdates = new();
    private readonly List<Action> quitCallbacks = new();

    public GameClock Clock { get; }
    public SequenceRunner Sequences { get; }
    public MainThreadQueue MainThread { get; }
    public EngineOptions Options { get; }
    public StoragePaths Paths { get; }
    public SystemInfo System { get; }
    public Settings Settings { get; }
    public ShaderLibrary Shaders { get; } = new();
    public AudioSystem Audio { get; }
    public string ActiveSceneName { get; private set; } = "Start";

    public bool IsQuitting { get; private set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsDisposed { get; private set; }

    public Engine(EngineOptions options = null, IClockSource clock = null)
    {
        // The engine before this one quits first: its quit steps may still write settings this one reads.
        current?.Dispose();
        Options = options ?? new EngineOptions();
        Clock = new GameClock(clock ?? new StopwatchClock());
        Sequences = new SequenceRunner(this);
        MainThread = new MainThreadQueue();
        Paths = new StoragePaths(Options);
        System = new SystemInfo(Options, Paths);
        Settings = new Settings(Path.Combine(Paths.PersistentDataPath, "settings.json"));
        Audio = new AudioSystem(Path.Combine(Paths.PackageRoot, Application.PlatformFolder) + Path.DirectorySeparatorChar);
        current = this;
    }

    public IReadOnlyList<SceneObject> Roots => roots;
    public int LiveUpdateCount => updates.Count;

    /// <summary>Runs one frame: time, main-loop work, starts, fixed steps, frame step, sequences, late step, destroys.</summary>
    public void Tick()
    {
        if (IsDisposed) return;
        Clock.BeginFrame();
        MainThread.Drain();
        RunPendingStarts();
        while (Clock.NextFixedStep()) fixedUpdates.RunAll();
        updates.RunAll();
        Sequences.RunFrame();
        lateUpdates.RunAll();
        try { Audio.Update(Clock.UnscaledDeltaTime); }
        catch (Exception e) { EngineConsole.Exception(e); } // a sound fault must not end the frame loop
        FlushDestroyQueue();
        updates.Compact();
        lateUpdates.Compact();
        fixedUpdates.Compact();
    }

    private void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            c.StartQueued = false;
            if (c.Live && !c.Started && !c.IsDestroyed) c.RunStart();
        }
        pendingStart.Clear();
    }

    internal void Register(Component c)
    {
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; pendingStart.Add(c); }
        var info = c.TypeInfo;
        if (info.HasUpdate) updates.Add(c);
        if (info.HasLateUpdate) lateUpdates.Add(c);
        if (info.HasFixedUpdate) fixedUpdates.Add(c);
    }

    /// <summary>The component is about to run Start: its frame steps run from now on.</summary>
    internal void MarkStarted(Component c)
    {
        updates.MarkStarted(c);
        lateUpdates.MarkStarted(c);
        fixedUpdates.MarkStarted(c);
    }

    internal void Unregister(Component c)
    {
        updates.Remove(c);
        lateUpdates.Remove(c);
        fixedUpdates.Remove(c);
    }

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void DestroyLater(EngineObject o)
    {
        if (destroyQueued.Add(o)) destroyQueue.Add(o);
    }

    private void FlushDestroyQueue()
    {
        // A destroy step may queue more; those go in this same flush, in the order asked.
        for (int i = 0; i < destroyQueue.Count; i++) EngineObject.DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
        destroyQueued.Clear();
    }

    /// <summary>Keeps a root object (and its tree) when the scene changes.</summary>
    public void KeepAcrossSceneLoads(SceneObject o)
    {
        var root = o;
        while (root.Transform.Parent != null) root = root.Transform.Parent.SceneObject;
        root.Persistent = true;
    }

    /// <summary>Finds a root object by name; "a/b" walks down from root "a".</summary>
    public SceneObject Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.IsDestroyed || r.Name != rootName) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Replaces the active scene: every root not kept across loads is destroyed, then the builder runs.</summary>
    public void LoadScene(string name, Action<Engine> build = null)
    {
        foreach (var r in roots.ToArray())
            if (!r.Persistent) EngineObject.DestroyImmediate(r);
        ActiveSceneName = name;
        build?.Invoke(this);
    }

    /// <summary>Application pause or resume, delivered to every live component.</summary>
    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        ForEachLive(c => c.OnApplicationPause(paused));
    }

    public void OnQuit(Action callback) => quitCallbacks.Add(callback);

    /// <summary>Asks the host to leave after the current frame.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Application quit: quit steps, quit callbacks, then every object is destroyed.</summary>
    public void Shutdown()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        ForEachLive(c => c.OnApplicationQuit());
        foreach (var cb in quitCallbacks)
        {
            try { cb(); } catch (Exception e) { EngineConsole.Exception(e); }
        }
        foreach (var r in roots.ToArray()) EngineObject.DestroyImmediate(r);
        Settings.Save();
    }

    private void ForEachLive(Action<Component> step)
    {
        var list = new List<Component>();
        foreach (var r in roots.ToArray()) r.GetComponentsInChildren(false, list);
        foreach (var c in list)
        {
            if (!c.Live) continue;
            try { step(c); } catch (Exception e) { EngineConsole.Exception(e); }
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        if (!IsQuitting) Shutdown();
        Sequences.Clear();
        IsDisposed = true;
        if (ReferenceEquals(current, this)) current = null;
    }
}
