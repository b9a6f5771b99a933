using System.Collections.Concurrent;

namespace Shell.Platform;

/// <summary>Work posted from any thread, run on the main loop at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly SemaphoreSlim posted = new(0, int.MaxValue);

    public void Post(Action work)
    {
        queue.Enqueue(work);
        posted.Release();
    }

    /// <summary>
    /// Waits until work is posted or the time is up; true when work is waiting. The hosts use it to
    /// run the next frame early, so a chain of requests is not held to one step per frame.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!queue.IsEmpty) return true;
        if (timeout <= TimeSpan.Zero) return false;
        posted.Wait(timeout);
        // Drop surplus signals; the queue itself says whether there is work.
        while (posted.CurrentCount > 0 && posted.Wait(0)) { }
        return !queue.IsEmpty;
    }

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
