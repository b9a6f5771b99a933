namespace Shell.Platform.UI;

/// <summary>
/// A list of listeners called in the order added; listeners can be removed one by one or all at once.
/// A copied widget gets an empty list of its own.
/// </summary>
public class UIEvent : IFreshOnCopy
{
    object IFreshOnCopy.FreshCopy() => Activator.CreateInstance(GetType());
    private readonly List<Action> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

public class UIEvent<T> : IFreshOnCopy
{
    object IFreshOnCopy.FreshCopy() => Activator.CreateInstance(GetType());
    private readonly List<Action<T>> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
