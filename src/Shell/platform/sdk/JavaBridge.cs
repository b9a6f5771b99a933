namespace Shell.Platform;

/// <summary>A loaded Java class: its static methods.</summary>
public interface IJavaClass
{
    T CallStatic<T>(string method, params object[] args);
}

/// <summary>A Java object: its instance methods.</summary>
public interface IJavaObject
{
    void Call(string method, params object[] args);
}

/// <summary>The Android runtime as the engine exposes it on a device build.</summary>
public interface IJavaRuntime
{
    IJavaClass LoadClass(string className);
    /// <summary>The current activity of the engine's Android player.</summary>
    IJavaObject CurrentActivity();
}

/// <summary>Thrown when a Java class or method cannot be reached.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message) : base(message) { }
}

/// <summary>
/// Entry to the Android runtime. A device build installs its runtime once at start; on the desktop
/// there is none and every load fails the way a missing class does.
/// </summary>
public static class JavaBridge
{
    public static IJavaRuntime Runtime { get; set; }

    public static IJavaClass LoadJavaClass(string className)
    {
        var runtime = Runtime ?? throw new JavaBridgeException("java.lang.ClassNotFoundException: " + className + " (no Android runtime in this build)");
        return runtime.LoadClass(className) ?? throw new JavaBridgeException("java.lang.ClassNotFoundException: " + className);
    }

    public static IJavaObject CurrentActivity()
    {
        var runtime = Runtime ?? throw new JavaBridgeException("no Android runtime in this build");
        return runtime.CurrentActivity() ?? throw new JavaBridgeException("no current activity");
    }
}
