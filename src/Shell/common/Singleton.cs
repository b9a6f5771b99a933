#nullable enable
namespace Shell.Common;

/// <summary>Plain single instance created on first access under a class-wide lock.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static readonly object Gate = new();
    private static volatile T? instance;

    protected Singleton()
    {
        Init();
    }

    public static bool Exists => instance != null;

    public static T Instance
    {
        get
        {
            var current = instance;
            if (current != null) return current;
            lock (Gate)
            {
                instance ??= new T();
                return instance;
            }
        }
    }

    protected virtual void Init() { }

    /// <summary>Drops the instance so the next access creates a fresh one (tests, restarts).</summary>
    public static void ResetInstance()
    {
        lock (Gate) instance = null;
    }
}
