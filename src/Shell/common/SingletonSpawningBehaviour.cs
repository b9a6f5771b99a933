/*
 * Gives a component type one shared instance, built on demand. Reading Instance returns the live
 * one or, while an engine runs and is not quitting, adds the component to a new object kept across
 * scene loads; otherwise it gives null, so callers must check. Awake and OnDestroy keep the shared
 * field in step with the component's life.
 */
#nullable enable
namespace Shell.Common;

/// <summary>Component whose instance is created on first access on a persistent object of its own.</summary>
public abstract class SingletonSpawningBehaviour<T> : Component where T : SingletonSpawningBehaviour<T>, new()
{
    private static T? instance;
    private static readonly object Gate = new();

    public static bool Exists => instance != null && !instance.IsDestroyed;

    public static T? Instance
    {
        get
        {
            if (Exists) return instance;
            var engine = Engine.Current;
            if (engine == null || engine.IsQuitting) return null;
            lock (Gate)
            {
                // Another thread may have created the instance while this one waited for the lock.
                if (Exists) return instance;
                var holder = new SceneObject("Singleton " + typeof(T).Name);
                engine.KeepAcrossSceneLoads(holder);
                instance = holder.AddComponent<T>();
                return instance;
            }
        }
    }

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed) instance = (T)this;
        OnSingletonAwake();
    }

    protected virtual void OnSingletonAwake() { }

    protected override void OnDestroy()
    {
        // A surplus component that is destroyed must not clear the slot held by another.
        if (ReferenceEquals(instance, this)) instance = null;
        OnSingletonDestroy();
    }

    protected virtual void OnSingletonDestroy() { }
}
