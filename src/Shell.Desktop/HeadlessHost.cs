namespace Shell.Desktop;

/// <summary>Runs the client without a window: the same frame loop, driven by real time.</summary>
public static class HeadlessHost
{
    public static int Run(HostOptions options)
    {
        using var engine = new Engine(options.ToEngineOptions());
        ClientSetup.Start(engine, options);
        using var cancel = new CancelOnSignal(engine);
        var loop = new FrameLoop(engine);
        int code = loop.Run(options.Frames);
        return code;
    }
}

/// <summary>Ctrl-C asks the engine to quit after the current frame, so the quit steps run.</summary>
internal sealed class CancelOnSignal : IDisposable
{
    private readonly ConsoleCancelEventHandler handler;

    public CancelOnSignal(Engine engine)
    {
        handler = (_, e) => { e.Cancel = true; engine.MainThread.Post(() => engine.Quit(130)); };
        Console.CancelKeyPress += handler;
    }

    public void Dispose() => Console.CancelKeyPress -= handler;
}
