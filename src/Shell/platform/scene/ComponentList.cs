namespace Shell.Platform;

/// <summary>One frame step: which slot of a component it uses and the call it makes.</summary>
internal interface IFrameStep
{
    static abstract ref int Slot(Component c);
    static abstract void Run(Component c);
}

internal readonly struct UpdateStep : IFrameStep
{
    public static ref int Slot(Component c) => ref c.UpdateSlot;
    public static void Run(Component c) => c.Update();
}

internal readonly struct LateUpdateStep : IFrameStep
{
    public static ref int Slot(Component c) => ref c.LateSlot;
    public static void Run(Component c) => c.LateUpdate();
}

internal readonly struct FixedUpdateStep : IFrameStep
{
    public static ref int Slot(Component c) => ref c.FixedSlot;
    public static void Run(Component c) => c.FixedUpdate();
}

/// <summary>
/// Live components that take one frame step, in the order they went live. The pass reads only this
/// list's own arrays until the call itself: whether a component may step yet (it has started) is kept
/// here as it changes rather than read off each component every frame, which at tens of thousands of
/// components is a cache miss apiece. Removal leaves a hole that is closed after the pass.
/// </summary>
internal sealed class ComponentList<TStep> where TStep : IFrameStep
{
    private Component[] items = new Component[64];
    // The component in its slot once it has started, null before that and after removal: the pass's view.
    private Component[] ready = new Component[64];
    private int count;
    private bool holes;

    public int Count => count;

    public void Add(Component c)
    {
        ref int slot = ref TStep.Slot(c);
        if (slot >= 0) return;
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref ready, count * 2);
        }
        items[count] = c;
        ready[count] = c.Started ? c : null;
        slot = count;
        count++;
    }

    public void Remove(Component c)
    {
        ref int slot = ref TStep.Slot(c);
        if (slot < 0) return;
        items[slot] = null;
        ready[slot] = null;
        slot = -1;
        holes = true;
    }

    /// <summary>The component has run Start: from now on the pass steps it.</summary>
    public void MarkStarted(Component c)
    {
        int slot = TStep.Slot(c);
        if (slot >= 0) ready[slot] = c;
    }

    /// <summary>Steps every started component; those added during the pass wait for the next frame.</summary>
    public void RunAll()
    {
        int n = count;
        int i = 0;
        while (i < n)
        {
            // The loop stays free of per-component exception set-up; a fault resumes after the one that threw.
            try
            {
                for (; i < n; i++)
                {
                    if (i + PrefetchAhead < n) Prefetch(ready[i + PrefetchAhead]);
                    var c = ready[i];
                    if (c is not null) TStep.Run(c);
                }
            }
            catch (Exception e)
            {
                EngineConsole.Exception(e);
                i++;
            }
        }
    }

    // How far ahead the pass asks for a component's memory. The components lie scattered over the heap
    // and the step is a virtual call, so without this each one waits on its own cache miss; at 64 ahead
    // the misses overlap and a frame stays linear to 100,000 components.
    private const int PrefetchAhead = 64;

    private static unsafe void Prefetch(Component c)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported || c is null) return;
        // The reference's bits are the object's address; should the collector move it meanwhile, a prefetch
        // of the old place is only a wasted hint, never a fault. Two lines cover the header and the first fields.
        byte* p = (byte*)System.Runtime.CompilerServices.Unsafe.As<Component, nint>(ref c);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(p);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(p + 64);
    }

    public void Compact()
    {
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            items[w] = c;
            ready[w] = ready[r];
            TStep.Slot(c) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        Array.Clear(ready, w, count - w);
        count = w;
        holes = false;
    }
}
