namespace Shell.Platform;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The engine's console: info, warning, error, exception and assertion channels. Every message,
/// from any thread, reaches the listeners with its stack text and type (error records and the
/// crash-report stand-in hang on this).
/// </summary>
public static class EngineConsole
{
    public delegate void MessageHandler(string condition, string stackTrace, LogType type);

    private static readonly object Gate = new();
    private static MessageHandler listeners;
    private static bool hooked;

    /// <summary>Write to the process's standard output and error (off in quiet tests).</summary>
    public static bool Echo { get; set; } = true;

    public static event MessageHandler MessageReceived
    {
        add { lock (Gate) listeners += value; }
        remove { lock (Gate) listeners -= value; }
    }

    public static void Info(string message) => Emit(message, LogType.Log);
    public static void Warning(string message) => Emit(message, LogType.Warning);
    public static void Error(string message) => Emit(message, LogType.Error);
    public static void Assert(string message) => Emit(message, LogType.Assert);

    public static void Exception(Exception e)
    {
        if (e == null) return;
        Emit(e.GetType().Name + ": " + e.Message, LogType.Exception, e.StackTrace ?? "");
    }

    private static void Emit(string message, LogType type, string stack = null)
    {
        message ??= "Null";
        stack ??= type is LogType.Error or LogType.Assert ? Environment.StackTrace : "";
        if (Echo)
        {
            lock (Gate)
            {
                if (type == LogType.Log) Console.Out.WriteLine(message);
                else
                {
                    Console.Error.WriteLine(message);
                    if (type == LogType.Exception && stack.Length > 0) Console.Error.WriteLine(stack);
                }
            }
        }
        MessageHandler copy;
        lock (Gate) copy = listeners;
        if (copy == null) return;
        foreach (MessageHandler h in copy.GetInvocationList())
        {
            try { h(message, stack, type); }
            catch (Exception inner) { if (Echo) Console.Error.WriteLine("log listener failed: " + inner.Message); }
        }
    }

    /// <summary>Routes unhandled exceptions of every thread to the exception channel (once per process).</summary>
    public static void HookUnhandledExceptions()
    {
        lock (Gate)
        {
            if (hooked) return;
            hooked = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, a) => { if (a.ExceptionObject is Exception e) Exception(e); };
        TaskScheduler.UnobservedTaskException += (_, a) => { Exception(a.Exception); a.SetObserved(); };
    }
}
