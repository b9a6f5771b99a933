/*
 * Creates one instance per closed type on first use and shares it until ResetInstance clears it.
 */
namespace Shell.Sdk;

/// <summary>Lazily created single instance of an older platform bridge.</summary>
public abstract class BaseSdk<T> where T : BaseSdk<T>, new()
{
    private static readonly object _lock = new();
    private static volatile T instance;

    public static bool Exists => instance != null;

    public static T Instance
    {
        get
        {
            var current = instance;
            if (current != null) return current;
            // Checks again under the lock, so a thread that waited gets the existing instance.
            lock (_lock) return instance ??= new T();
        }
    }

    internal static void ResetInstance()
    {
        lock (_lock) instance = null;
    }
}
