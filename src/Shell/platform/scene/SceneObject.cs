namespace Shell.Platform;

/// <summary>A named node of the scene: active flags, layer, a transform and its components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private bool tearingDown;
    internal int RootSlot = -1;

    /// <summary>The object's place among the roots.</summary>
    internal readonly struct RootPlace : ISlotOf<SceneObject>
    {
        public static int Get(SceneObject o) => o.RootSlot;
        public static void Set(SceneObject o, int slot) => o.RootSlot = slot;
    }

    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; private set; }
    public RectTransform RectTransform => Transform as RectTransform;
    public Engine Engine { get; }

    /// <summary>True once the object was kept across scene loads.</summary>
    public bool Persistent { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => components;

    public SceneObject(string name = "SceneObject", bool rect = false) : this(Engine.Current, name, rect) { }

    public SceneObject(Engine engine, string name, bool rect = false)
    {
        Engine = engine ?? throw new InvalidOperationException("No engine is running.");
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        ActiveInHierarchy = true;
        Engine.AddRoot(this);
    }

    public override string ToString() => Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < components.Count; i++) components[i].OnObjectActivated();
        }
        else
        {
            for (int i = 0; i < components.Count; i++) components[i].OnObjectDeactivated();
        }
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component made elsewhere (templates build them by type name).</summary>
    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException("The object was destroyed.");
        if (c is Shell.Platform.RectTransform rt && Transform is not Shell.Platform.RectTransform)
        {
            // A rectangle transform takes the place of the plain one, keeping the hierarchy.
            var old = Transform;
            rt.Attach(this);
            rt.TakeHierarchyFrom(old);
            components[0] = rt;
            Transform = rt;
            old.IsDestroyed = true;
            return rt;
        }
        if (c is Shell.Platform.Transform) return Transform;
        c.Attach(this);
        components.Add(c);
        c.OnAdded();
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>(List<T> into = null) where T : class
    {
        into ??= new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
        return into;
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T> into = null) where T : class
    {
        into ??= new List<T>();
        if (!includeInactive && !ActiveInHierarchy) return into;
        GetComponents(into);
        foreach (var child in Transform.ChildList) child.SceneObject.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    /// <summary>Delivers a text to the operation of that name on every component that accepts messages.</summary>
    public bool SendMessage(string operation, string text)
    {
        bool handled = false;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IMessageReceiver r && !components[i].IsDestroyed && r.ReceiveMessage(operation, text))
                handled = true;
        return handled;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void DestroyNow()
    {
        if (IsDestroyed || tearingDown) return;
        tearingDown = true;
        // Children first, then own components, like a tree being torn down from the leaves. A destroy
        // step may destroy a sibling, add a component or destroy this object again, so always take the
        // last one left; one that is already on its way out is only dropped from the list.
        while (Transform.ChildCount > 0)
        {
            var children = Transform.ChildList;
            var last = children[children.Count - 1];
            last.SceneObject.DestroyNow();
            if (children.Count > 0 && ReferenceEquals(children[children.Count - 1], last)) children.Remove(last);
        }
        while (components.Count > 1)
        {
            var last = components[^1];
            last.DestroyNow();
            if (components.Count > 1 && ReferenceEquals(components[^1], last)) components.RemoveAt(components.Count - 1);
        }
        Transform.DetachFromParentForDestroy();
        Transform.IsDestroyed = true;
        IsDestroyed = true;
        Engine.RemoveRoot(this);
    }

    /// <summary>Finds a root object of the active scene (or a kept one) by name; "a/b" walks down children.</summary>
    public static SceneObject Find(string path) => Engine.Current?.Find(path);

    /// <summary>
    /// Copies an object tree. Components are copied field by field; references into the copied tree are
    /// moved onto the copy and lists and arrays are copied, so copy and original share no state. The copy's
    /// components are created only once the whole tree and its references are in place.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform parent = null)
    {
        var map = new Dictionary<EngineObject, EngineObject>();
        var copies = new List<Component>();
        var copy = original.CloneTree(map, parent, copies);
        foreach (var c in copies) CopiedFields.Remap(c, map);
        foreach (var c in copies) c.OnCloned(map);
        foreach (var c in copies)
            if (!c.Awoken && !c.IsDestroyed && c.SceneObject is { IsDestroyed: false, ActiveInHierarchy: true }) c.OnAdded();
        return copy;
    }

    private SceneObject CloneTree(Dictionary<EngineObject, EngineObject> map, Transform parent, List<Component> copies)
    {
        var copy = new SceneObject(Engine, parent == null ? Name + "(Clone)" : Name, Transform is Shell.Platform.RectTransform);
        map[this] = copy;
        copy.Layer = Layer;
        copy.Tag = Tag;
        copy.activeSelf = activeSelf;
        Transform.CopyTo(copy.Transform);
        map[Transform] = copy.Transform;
        if (parent != null) copy.Transform.SetParent(parent, false);
        copy.RefreshActiveFromScratch();
        for (int i = 1; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var cc = c.CloneForCopy();
            map[c] = cc;
            if (cc is Shell.Platform.Transform) { copy.AddComponent(cc); continue; }
            // Attached, not yet created: creation waits for the whole copy.
            cc.Attach(copy);
            copy.components.Add(cc);
            copies.Add(cc);
        }
        foreach (var child in Transform.ChildList.ToArray())
            child.SceneObject.CloneTree(map, copy.Transform, copies);
        return copy;
    }

    private void RefreshActiveFromScratch()
    {
        var parent = Transform.Parent;
        ActiveInHierarchy = activeSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
    }
}

/// <summary>A component that takes named text messages (the engine's message facility).</summary>
public interface IMessageReceiver
{
    /// <returns>true when the operation exists on this component.</returns>
    bool ReceiveMessage(string operation, string text);
}
