namespace Shell.Platform.Lua;

/// <summary>
/// Native objects currently visible to scripts, by handle. A handle lives while its userdata does;
/// when the script collector finalises the userdata the handle is queued and freed at the next tick.
/// </summary>
internal sealed class ObjectHandles
{
    private object[] items = new object[256];
    // Bumped each time a slot is given out, so a userdata outliving its handle (resurrected by a
    // script finaliser) never reads the slot's next object.
    private int[] generations = new int[256];
    // Where scripts took each handle; filled only while origins are tracked (the handle report).
    private string[] origins;
    private readonly Stack<int> free = new();
    private readonly Dictionary<object, int> index = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> finalized = new();
    private int next = 1; // 0 stays unused so a zeroed userdata never names a live object

    public int Count => index.Count;

    public bool TryGet(object o, out int handle) => index.TryGetValue(o, out handle);

    public int Add(object o)
    {
        int h = free.Count > 0 ? free.Pop() : next++;
        if (h >= items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref generations, items.Length);
            if (origins != null) Array.Resize(ref origins, items.Length);
        }
        items[h] = o;
        generations[h]++;
        index[o] = h;
        if (origins != null) origins[h] = null;
        return h;
    }

    public bool TracksOrigins => origins != null;

    /// <summary>Starts (or stops) remembering where each new handle was taken; handles taken before have no origin.</summary>
    public void TrackOrigins(bool on) => origins = on ? origins ?? new string[items.Length] : null;

    public void SetOrigin(int handle, string origin)
    {
        if (origins != null) origins[handle] = origin;
    }

    /// <summary>Every live handle's object and, where tracked, the script location that took it.</summary>
    public IEnumerable<(object Item, string Origin)> Live()
    {
        foreach (var (o, h) in index) yield return (o, origins?[h]);
    }

    public int Generation(int handle) => generations[handle];

    public object Get(int handle) => (uint)handle < (uint)items.Length ? items[handle] : null;

    public object Get(int handle, int generation) =>
        (uint)handle < (uint)items.Length && generations[handle] == generation ? items[handle] : null;

    /// <summary>Called from the userdata finaliser, possibly in the middle of another native call.</summary>
    public void QueueFinalized(int handle) => finalized.Add(handle);

    /// <summary>Frees every finalised handle whose object was not pushed again in the meantime.</summary>
    public int ReleaseFinalized(Func<int, bool> stillReferenced)
    {
        int released = 0;
        for (int i = 0; i < finalized.Count; i++)
        {
            int h = finalized[i];
            var o = Get(h);
            if (o == null || stillReferenced(h)) continue;
            items[h] = null;
            if (origins != null) origins[h] = null;
            index.Remove(o);
            free.Push(h);
            released++;
        }
        finalized.Clear();
        return released;
    }

    public void Clear()
    {
        Array.Clear(items);
        Array.Clear(generations);
        if (origins != null) Array.Clear(origins);
        index.Clear();
        free.Clear();
        finalized.Clear();
        next = 1;
    }
}
