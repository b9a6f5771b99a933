namespace Shell.Map;

/// <summary>
/// The order of heap entries: each entry's key, read once per sift, and whether one key goes before another.
/// A struct, so the heap calls it without a delegate.
/// </summary>
internal interface IHeapOrder<TKey>
{
    TKey KeyOf(int entry);
    bool Before(TKey a, TKey b);
}

/// <summary>
/// Binary min-heap of ints stored from slot 1 of a caller's buffer (slot 0 holds −1), shared by the open
/// list type and the path search. Sifts move a hole and place the entry once; the comparisons and final
/// positions are those of swapping step by step. A full buffer is replaced by one twice its size.
/// </summary>
internal static class BinaryHeap
{
    public static void Push<TKey, TOrder>(ref int[] a, ref int num, int v, TOrder order) where TOrder : struct, IHeapOrder<TKey>
    {
        if (num >= a.Length) Grow(ref a);
        int i = num++;
        TKey key = order.KeyOf(v);
        while (i >= 2)
        {
            int parent = i >> 1;
            int p = a[parent];
            if (!order.Before(key, order.KeyOf(p))) break;
            a[i] = p;
            i = parent;
        }
        a[i] = v;
    }

    /// <summary>The first entry, or −1 when empty.</summary>
    public static int Pop<TKey, TOrder>(int[] a, ref int num, TOrder order) where TOrder : struct, IHeapOrder<TKey>
    {
        if (num <= 1) return -1;
        int result = a[1];
        num--;
        int v = a[num];
        a[num] = -1;
        if (num <= 2)
        {
            if (num == 2) a[1] = v;
            return result;
        }
        TKey key = order.KeyOf(v);
        int i = 1;
        while (true)
        {
            int child = i << 1;
            if (child >= num) break;
            int c = a[child];
            TKey ck = order.KeyOf(c);
            if (child + 1 < num)
            {
                int r = a[child + 1];
                TKey rk = order.KeyOf(r);
                if (order.Before(rk, ck))
                {
                    child++;
                    c = r;
                    ck = rk;
                }
            }
            if (!order.Before(ck, key)) break;
            a[i] = c;
            i = child;
        }
        a[i] = v;
        return result;
    }

    private static void Grow(ref int[] a)
    {
        var bigger = new int[a.Length * 2];
        Array.Copy(a, bigger, a.Length);
        Log.Debug("open list full at {0} entries; grown to {1}", a.Length - 1, bigger.Length - 1);
        a = bigger;
    }
}
