using System.Runtime.InteropServices;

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
        // Headless frames still run the render pass (camera hooks, image effects, culling), drawing nothing.
        int code = loop.Run(options.Frames, () => engine.World.Render(NullFrameDrawer.Instance));
        Console.Out.WriteLine("client stopped: exit " + code);
        return code;
    }
}

/// <summary>
/// Ctrl-C (and a polite kill) asks the engine to quit after the current frame, so the quit steps run.
/// A second signal while that is pending is not held back: a client stuck in a frame can still be stopped.
/// </summary>
internal sealed class CancelOnSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    public CancelOnSignal(Engine engine)
    {
        foreach (var (signal, code) in new[] { (PosixSignal.SIGINT, 130), (PosixSignal.SIGTERM, 143) })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    if (Interlocked.Increment(ref received) > 1) return;
                    ctx.Cancel = true;
                    engine.MainThread.Post(() => engine.Quit(code));
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
