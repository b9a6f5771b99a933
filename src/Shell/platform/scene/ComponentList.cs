namespace Shell.Platform;

/// <summary>Components that take one frame step. Removal leaves a hole that is closed after the pass.</summary>
internal sealed class ComponentList
{
    private Component[] items = new Component[64];
    private int count;
    private bool holes;
    private readonly Func<Component, int> getSlot;
    private readonly Action<Component, int> setSlot;

    public ComponentList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => count;

    public void Add(Component c)
    {
        if (getSlot(c) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count] = c;
        setSlot(c, count);
        count++;
    }

    public void Remove(Component c)
    {
        int slot = getSlot(c);
        if (slot < 0) return;
        items[slot] = null;
        setSlot(c, -1);
        holes = true;
    }

    public void ForEach(Action<Component> step)
    {
        int n = count; // components added during the pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null || !c.Live || !c.Started) continue; // no frame step before Start
            try { step(c); }
            catch (Exception e) { EngineConsole.Exception(e); }
        }
    }

    public Component this[int i] => items[i];

    public void Compact()
    {
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            setSlot(c, w);
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = false;
    }
}
