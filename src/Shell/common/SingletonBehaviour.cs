#nullable enable
namespace Shell.Common;

/// <summary>Component that becomes the single instance of its type when it is created.</summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    public static T? Instance { get; private set; }

    public static bool Exists => Instance != null;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            // The refused one stays inert: no frame steps, pause or quit calls on a half-made instance.
            Enabled = false;
            throw new InvalidOperationException($"Only one instance of {typeof(T).Name} may exist.");
        }
        Instance = (T)this;
        EngineLog.Debug("这个是panel" + PanelName());
        OnSingletonAwake();
    }

    protected virtual void OnSingletonAwake() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            EngineLog.Debug("关闭是panel" + PanelName());
        }
        OnSingletonDestroy();
    }

    protected virtual void OnSingletonDestroy() { }

    private string PanelName() => (SceneObject?.Name ?? "").Replace("(Clone)", "");
}
