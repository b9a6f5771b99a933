namespace Shell.Resources;

/// <summary>
/// Bundle loads in flight, at most <see cref="MaxLoadNum"/> in the process, and the requests that
/// wait for a slot, first in first out. Later requests for a load in flight or waiting join its chain.
/// </summary>
public sealed class BundleLoadQueue
{
    public const int MaxLoadNum = 5;

    /// <summary>Loads started and not yet finished; class-wide, as the slots are.</summary>
    public static int Running;

    /// <summary>Loads in flight by bundle name.</summary>
    public readonly Dictionary<string, CallbackChain> InFlight = new(StringComparer.Ordinal);

    /// <summary>Waiting requests by requested path, and their order.</summary>
    public readonly Dictionary<string, CallbackChain> Waiting = new(StringComparer.Ordinal);
    public readonly List<string> WaitingOrder = new();

    public bool HasSlot => Running < MaxLoadNum;

    /// <summary>Whether a load of this name is in flight or waiting.</summary>
    public bool Holds(string name) => InFlight.ContainsKey(name) || Waiting.ContainsKey(name);

    /// <summary>Chains onto a waiting request of the path or a load in flight of the bundle; false when there is neither.</summary>
    public bool TryJoin(string path, string bundle, CallbackChain chain)
    {
        if (Waiting.TryGetValue(path, out var waiting)) waiting.Add(chain);
        else if (InFlight.TryGetValue(bundle, out var loading)) loading.Add(chain);
        else return false;
        return true;
    }

    /// <summary>Takes a slot for the bundle's load.</summary>
    public void Start(string bundle, CallbackChain chain)
    {
        Running++;
        InFlight[bundle] = chain;
    }

    /// <summary>Queues a request behind the running loads.</summary>
    public void Wait(string path, CallbackChain chain)
    {
        Waiting[path] = chain;
        WaitingOrder.Add(path);
    }

    /// <summary>Puts the callbacks of a failed load back in the queue under its path, to be tried when a slot frees.</summary>
    public void Retry(string path, string bundle)
    {
        if (!InFlight.Remove(bundle, out var chain)) return;
        if (Waiting.TryGetValue(path, out var waiting)) waiting.Add(chain);
        else Waiting[path] = chain;
        if (!WaitingOrder.Contains(path)) WaitingOrder.Add(path);
    }

    /// <summary>Frees the bundle's slot; its chain, or null when it was moved back to the queue.</summary>
    public CallbackChain Finish(string bundle)
    {
        if (Running > 0) Running--;
        return InFlight.Remove(bundle, out var chain) ? chain : null;
    }

    /// <summary>The next waiting request while a slot is free; false when none may start.</summary>
    public bool TryTakeNext(out string path, out CallbackChain chain)
    {
        while (WaitingOrder.Count > 0 && HasSlot)
        {
            path = WaitingOrder[0];
            WaitingOrder.RemoveAt(0);
            if (Waiting.Remove(path, out chain)) return true;
        }
        path = null;
        chain = null;
        return false;
    }
}
