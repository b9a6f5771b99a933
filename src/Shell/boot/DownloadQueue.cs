namespace Shell.Boot;

/// <summary>How one attempt at a file ended (the codes the download accounting counts).</summary>
public enum FileResult
{
    Stored = 0,
    DownloadFailed = 1,
    CrcMismatch = 2,
    WriteFailed = 3,
}

/// <summary>
/// The files waiting to download and the lanes that fetch them: at most <see cref="Lanes"/> requests
/// in flight, and the moment one transfer ends its lane starts the next file on the transfer's own
/// thread, without waiting for a pass of the main loop. What each lane starts reaches the main loop
/// through <see cref="Start"/>'s answer; the counting stays there.
/// </summary>
public sealed class DownloadQueue
{
    /// <summary>A waiting file; <see cref="Retry"/> when an earlier attempt failed.</summary>
    public readonly record struct Item(string Path, bool Retry);

    private readonly LinkedList<Item> waiting = new();
    private readonly object gate = new();
    private int running;
    private bool stopped;

    public DownloadQueue(int lanes) { Lanes = lanes; }

    public int Lanes { get; }

    /// <summary>
    /// Starts the transfer of an item, on whichever thread takes it; answers the request to wait for
    /// (null when the item needed none, its outcome already handed on).
    /// </summary>
    public Func<Item, FetchRequest> Start { get; set; }

    /// <summary>Whether items may be taken now (false holds them in the queue).</summary>
    public Func<bool> MayStart { get; set; } = () => true;

    public int Count
    {
        get { lock (gate) return waiting.Count; }
    }

    public int RunningLanes
    {
        get { lock (gate) return running; }
    }

    /// <summary>The waiting paths in the order they will be taken.</summary>
    public IReadOnlyList<string> Paths
    {
        get { lock (gate) return waiting.Select(i => i.Path).ToList(); }
    }

    public bool Contains(string path)
    {
        lock (gate) return waiting.Any(i => i.Path == path);
    }

    public void Add(string path)
    {
        lock (gate) waiting.AddLast(new Item(path, false));
    }

    /// <summary>A failed file goes to the front, to be tried again at once.</summary>
    public void AddFront(string path)
    {
        lock (gate)
        {
            foreach (var i in waiting) if (i.Path == path) return;
            waiting.AddFirst(new Item(path, true));
        }
    }

    /// <summary>Takes no more items (a halted update); transfers in flight finish.</summary>
    public void Stop()
    {
        lock (gate)
        {
            stopped = true;
            waiting.Clear();
        }
    }

    /// <summary>Opens lanes until all are busy or nothing waits; the first request of each starts here, on the caller's thread.</summary>
    public void Pump()
    {
        while (true)
        {
            Item item;
            lock (gate)
            {
                if (stopped || running >= Lanes || waiting.Count == 0 || !MayStart()) return;
                item = TakeFirst();
                running++;
            }
            var request = Start(item);
            _ = RunLane(request);
        }
    }

    private Item TakeFirst()
    {
        var item = waiting.First.Value;
        waiting.RemoveFirst();
        return item;
    }

    /// <summary>One lane: waits for its transfer to end, then takes the next item straight away.</summary>
    private async Task RunLane(FetchRequest request)
    {
        try
        {
            while (true)
            {
                if (request != null) await request.TransferEnded.ConfigureAwait(false);
                Item item;
                lock (gate)
                {
                    if (stopped || waiting.Count == 0 || !MayStart())
                    {
                        running--;
                        return;
                    }
                    item = TakeFirst();
                }
                request = Start(item);
            }
        }
        catch (Exception e)
        {
            // A lane that broke is given back, so the queue's restart can open it again.
            lock (gate) running--;
            EngineConsole.Exception(e);
        }
    }
}
