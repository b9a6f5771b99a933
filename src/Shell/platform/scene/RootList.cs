using System.Collections;

namespace Shell.Platform;

/// <summary>
/// The scene's root objects in the order they became roots. Every object starts as a root, so making and
/// destroying many in a frame must not search the list: each object keeps its slot, removal leaves a hole,
/// and the holes are closed once they are half the list or when the order is read.
/// </summary>
internal sealed class RootList : IReadOnlyList<SceneObject>
{
    private SceneObject[] items = new SceneObject[16];
    private int count;
    private int holes;

    public void Add(SceneObject o)
    {
        if (o.RootSlot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count] = o;
        o.RootSlot = count++;
    }

    public void Remove(SceneObject o)
    {
        int slot = o.RootSlot;
        if (slot < 0) return;
        items[slot] = null;
        o.RootSlot = -1;
        holes++;
        if (holes * 2 > count) Compact();
    }

    /// <summary>The object's place among the roots, or -1 when it is not one.</summary>
    public int IndexOf(SceneObject o)
    {
        Compact();
        return o.RootSlot;
    }

    public int Count
    {
        get { Compact(); return count; }
    }

    public SceneObject this[int index]
    {
        get
        {
            Compact();
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index];
        }
    }

    /// <summary>A copy to walk while roots come and go.</summary>
    public SceneObject[] ToArray()
    {
        Compact();
        return items.AsSpan(0, count).ToArray();
    }

    public IEnumerator<SceneObject> GetEnumerator()
    {
        Compact();
        for (int i = 0; i < count; i++)
            if (items[i] is { } o) yield return o;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var o = items[r];
            if (o is null) continue;
            items[w] = o;
            o.RootSlot = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
