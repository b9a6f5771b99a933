namespace Shell.Resources;

/// <summary>
/// The callbacks waiting on one load. Each is invoked on its own, so one that throws cannot keep
/// the others from running.
/// </summary>
public sealed class CallbackChain
{
    private readonly List<LoadAssetFinish> items = new(2);

    internal CallbackChain(LoadAssetFinish first = null)
    {
        if (first != null) items.Add(first);
    }

    public int Count => items.Count;

    internal void Add(LoadAssetFinish callback)
    {
        if (callback != null) items.Add(callback);
    }

    internal void Add(CallbackChain other)
    {
        if (other != null && !ReferenceEquals(other, this)) items.AddRange(other.items);
    }

    internal void Invoke(object obj, string path)
    {
        // Taken out first: a callback may start a new load of the same bundle.
        var list = items.ToArray();
        items.Clear();
        foreach (var cb in list) ResourceManager.SafeInvoke(cb, obj, path);
    }
}
