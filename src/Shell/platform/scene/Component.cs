/*
 * Drives a component from attachment to destruction and decides when its frame steps may run. The
 * owner calls Attach, then OnAdded; Awake runs there, or at the first activation if the object is
 * inactive. After that RefreshLive compares the wanted state with Live and, only on a change,
 * registers or unregisters with the engine and calls OnEnable or OnDisable. The engine later calls
 * RunStart once, and DestroyNow ends the cycle. Exceptions from these lifecycle callbacks are
 * logged, so the state changes around them still complete. ComponentTypeInfo tells the engine
 * which step lists a type belongs in.
 */
using System.Collections;

namespace Shell.Platform;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: created (Awake) → enabled → first Start →
/// Update / LateUpdate / FixedUpdate each frame while live → disabled → destroyed.
/// A component is live while it is enabled, created and its object is active in the hierarchy.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool Live;
    /// <summary>
    /// True while waiting in the engine's pending starts, so toggling Enabled before the first
    /// Start doesn't queue it twice.
    /// </summary>
    internal bool StartQueued;
    private bool destroying;
    /// <summary>
    /// Positions in the engine's step lists; -1 means not listed.
    /// </summary>
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal ComponentTypeInfo TypeInfo;

    public SceneObject SceneObject { get; private set; }
    public Transform Transform => SceneObject?.Transform;
    public RectTransform RectTransform => SceneObject?.Transform as RectTransform;
    public string Name => SceneObject?.Name;
    public Engine Engine => SceneObject?.Engine;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // Before Awake only the flag is stored; Create applies it later.
            if (Awoken && !IsDestroyed) RefreshLive();
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && SceneObject != null && SceneObject.ActiveInHierarchy && !IsDestroyed;

    public T GetComponent<T>() where T : class => SceneObject?.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject?.GetComponentInChildren<T>(includeInactive);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a fresh copy after a whole tree was copied; remap references through the map.</summary>
    protected internal virtual void OnCloned(IReadOnlyDictionary<EngineObject, EngineObject> map) { }

    /// <summary>A field-by-field copy not yet attached to any object.</summary>
    protected internal virtual Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.SceneObject = null;
        // MemberwiseClone also copies the original's engine state. Left as they were, the slots
        // would make ComponentList.Add skip the copy, and Live would make RefreshLive see no
        // change. The enabled flag is kept.
        c.Awoken = c.Started = c.Live = c.StartQueued = c.destroying = false;
        c.UpdateSlot = c.LateSlot = c.FixedSlot = -1;
        c.IsDestroyed = false;
        return c;
    }

    // ---- step sequences ----

    public StepSequence StartSequence(IEnumerator steps)
    {
        if (IsDestroyed || SceneObject == null) throw new InvalidOperationException("Cannot start a sequence on a destroyed component.");
        if (!SceneObject.ActiveInHierarchy)
        {
            // It would run to its first wait and then be dropped with the inactive object: refuse it whole.
            EngineConsole.Error($"Cannot start a sequence on the inactive object {Name}.");
            // The caller gets an already cancelled sequence rather than null.
            var refused = new StepSequence(this, steps);
            refused.Cancel();
            return refused;
        }
        return Engine.Sequences.Start(this, steps);
    }

    public void StopSequence(StepSequence sequence) => sequence?.Cancel();

    public void StopAllSequences() => Engine?.Sequences.CancelAll(this);

    // ---- engine plumbing ----

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        // Must be set before the component goes live, because Register reads it to pick the step
        // lists.
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    internal void OnAdded()
    {
        if (SceneObject.ActiveInHierarchy) Create();
    }

    internal void OnObjectActivated()
    {
        if (IsDestroyed) return;
        if (!Awoken) Create();
        else RefreshLive();
    }

    internal void OnObjectDeactivated()
    {
        if (IsDestroyed || !Awoken) return;
        RefreshLive();
        // Only deactivating the object cancels sequences here; setting Enabled to false does not.
        Engine.Sequences.CancelAll(this);
    }

    private void Create()
    {
        // Set before Awake so that an Enabled change inside it takes effect at once. If Awake sets
        // Enabled to false, Live is still false, nothing changes, and OnEnable does not run.
        Awoken = true;
        try { Awake(); }
        catch (Exception e) { EngineConsole.Exception(e); }
        if (!IsDestroyed) RefreshLive();
    }

    internal void RefreshLive()
    {
        bool now = enabled && !IsDestroyed && SceneObject != null && SceneObject.ActiveInHierarchy;
        if (now == Live) return;
        // Stored before the callbacks, so a nested call from OnEnable or OnDisable compares
        // against the new state.
        Live = now;
        var engine = Engine;
        if (now)
        {
            engine.Register(this);
            try { OnEnable(); } catch (Exception e) { EngineConsole.Exception(e); }
        }
        else
        {
            engine.Unregister(this);
            try { OnDisable(); } catch (Exception e) { EngineConsole.Exception(e); }
        }
    }

    internal void RunStart()
    {
        // Set before Start, so a Start that throws is not retried and re-enabling does not queue
        // another.
        Started = true;
        Engine.MarkStarted(this);
        try { Start(); } catch (Exception e) { EngineConsole.Exception(e); }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed || destroying) return;
        // Stops a destroy call made from OnDisable or OnDestroy from running the teardown again;
        // IsDestroyed turns true only after both.
        destroying = true;
        var engine = Engine;
        if (Live)
        {
            Live = false;
            engine.Unregister(this);
            try { OnDisable(); } catch (Exception e) { EngineConsole.Exception(e); }
        }
        engine.Sequences.CancelAll(this);
        // A component whose object was never active had no Awake, so it gets no OnDestroy.
        if (Awoken)
        {
            try { OnDestroy(); } catch (Exception e) { EngineConsole.Exception(e); }
        }
        IsDestroyed = true;
        if (this is not Shell.Platform.Transform) SceneObject.RemoveComponent(this);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Which frame steps a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public bool HasUpdate, HasLateUpdate, HasFixedUpdate;

    public static ComponentTypeInfo Of(Type t) => Cache.GetOrAdd(t, Build);

    private static ComponentTypeInfo Build(Type t)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // True when the most derived parameterless method overrides Component's own. A subclass
        // with "override void Update()" has its base definition in Component but is declared in
        // the subclass, so it counts; one that hides it with "new" has its own base definition and
        // does not.
        bool Overrides(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.GetBaseDefinition().DeclaringType == typeof(Component)
                                       && t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return new ComponentTypeInfo
        {
            HasUpdate = Overrides("Update"),
            HasLateUpdate = Overrides("LateUpdate"),
            HasFixedUpdate = Overrides("FixedUpdate"),
        };
    }
}
