using System.Collections;

namespace Shell.Platform;

/// <summary>Where an item keeps its place in the one <see cref="SlotList{T, TSlot}"/> it belongs to.</summary>
internal interface ISlotOf<in T>
{
    static abstract int Get(T item);
    static abstract void Set(T item, int slot);
}

/// <summary>
/// An ordered list of scene items (the roots, one parent's children) that many are added to and removed
/// from in a frame, so removal must not search: each item keeps its slot, removal leaves a hole (or
/// shortens the list when it is the last), and the holes are closed once they are half the list or when
/// the order is read. Walking it while it changes throws, as a plain list does.
/// </summary>
internal sealed class SlotList<T, TSlot> : IReadOnlyList<T> where T : class where TSlot : ISlotOf<T>
{
    private T[] items = Array.Empty<T>();
    private int count;
    private int holes;
    private int version;

    public void Add(T item)
    {
        if (TSlot.Get(item) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, Math.Max(4, count * 2));
        items[count] = item;
        TSlot.Set(item, count++);
        version++;
    }

    public void Remove(T item)
    {
        int slot = TSlot.Get(item);
        if (slot < 0) return;
        items[slot] = null;
        TSlot.Set(item, -1);
        version++;
        if (slot == count - 1)
        {
            // Taken from the end (a parent torn down from its last child): nothing to close later.
            count--;
            while (count > 0 && items[count - 1] is null) { count--; holes--; }
            return;
        }
        holes++;
        if (holes * 2 > count) Compact();
    }

    /// <summary>Puts the item in the other's place (an object whose transform is replaced keeps its place).</summary>
    public void Replace(T old, T item)
    {
        int slot = TSlot.Get(old);
        if (slot < 0) return;
        items[slot] = item;
        TSlot.Set(item, slot);
        TSlot.Set(old, -1);
        version++;
    }

    /// <summary>Moves the item to the index (clamped to the list), the others keeping their order.</summary>
    public void Move(T item, int index)
    {
        Compact();
        int from = TSlot.Get(item);
        if (from < 0) return;
        int to = Math.Clamp(index, 0, count - 1);
        if (to < from) Array.Copy(items, to, items, to + 1, from - to);
        else if (to > from) Array.Copy(items, from + 1, items, from, to - from);
        items[to] = item;
        for (int i = Math.Min(from, to), end = Math.Max(from, to); i <= end; i++) TSlot.Set(items[i], i);
        version++;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
            if (items[i] is { } item) TSlot.Set(item, -1);
        Array.Clear(items, 0, count);
        count = holes = 0;
        version++;
    }

    /// <summary>The item's place in the order, or -1 when it is not in the list.</summary>
    public int IndexOf(T item)
    {
        Compact();
        return TSlot.Get(item);
    }

    public int Count
    {
        get { Compact(); return count; }
    }

    public T this[int index]
    {
        get
        {
            Compact();
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index];
        }
    }

    /// <summary>A copy to walk while items come and go.</summary>
    public T[] ToArray()
    {
        Compact();
        return items.AsSpan(0, count).ToArray();
    }

    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(this);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly SlotList<T, TSlot> list;
        private readonly int version;
        private int index;

        internal Enumerator(SlotList<T, TSlot> list)
        {
            this.list = list;
            version = list.version;
            index = -1;
            Current = null;
        }

        public T Current { get; private set; }
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (version != list.version) throw new InvalidOperationException("The list changed while it was walked.");
            if (++index >= list.count) { Current = null; return false; }
            Current = list.items[index];
            return true;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }

    private void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var item = items[r];
            if (item is null) continue;
            items[w] = item;
            TSlot.Set(item, w);
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
