using System.Collections.Concurrent;

namespace Shell.Platform;

/// <summary>Work posted from any thread, run on the main loop at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action work) => queue.Enqueue(work);

    public int Pending => queue.Count;

    internal void Drain()
    {
        // Work posted while draining waits for the next frame, so a chain cannot starve the frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { EngineConsole.Exception(e); }
        }
    }
}
