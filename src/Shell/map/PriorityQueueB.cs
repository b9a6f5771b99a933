namespace Shell.Map;

/// <summary>True when element <paramref name="a"/> must come before element <paramref name="b"/>.</summary>
public delegate bool JustMinFucDelegate(int a, int b);

/// <summary>
/// Binary min-heap of cell indices in a caller-supplied buffer, stored from slot 1; slot 0 holds −1.
/// A node may be pushed several times in one search, so a full buffer is replaced by one twice its
/// size (kept by the owner for later searches) rather than written past.
/// </summary>
public sealed class PriorityQueueB
{
    public JustMinFucDelegate _justMinFun;
    public int[] a;
    /// <summary>Next free slot.</summary>
    public int num;

    public PriorityQueueB(JustMinFucDelegate justMinFun, int[] buffer)
    {
        _justMinFun = justMinFun ?? throw new ArgumentNullException(nameof(justMinFun));
        Reset(buffer);
    }

    /// <summary>One more than the number of stored entries.</summary>
    public int Count => num;

    /// <summary>Empties the heap over <paramref name="buffer"/> (reused between searches).</summary>
    internal void Reset(int[] buffer)
    {
        a = buffer == null || buffer.Length < 2 ? new int[2] : buffer;
        a[0] = -1;
        num = 1;
    }

    public void Push(int v)
    {
        if (num >= a.Length) Grow();
        int i = num++;
        a[i] = v;
        while (i >= 2)
        {
            int parent = i >> 1;
            if (!_justMinFun(a[i], a[parent])) break;
            (a[i], a[parent]) = (a[parent], a[i]);
            i = parent;
        }
    }

    public int Pop()
    {
        if (num <= 1) return -1;
        int result = a[1];
        num--;
        a[1] = a[num];
        a[num] = -1;
        if (num > 2) SiftDown();
        return result;
    }

    private void SiftDown()
    {
        int i = 1;
        while (true)
        {
            int child = i << 1;
            if (child >= num) return;
            if (child + 1 < num && _justMinFun(a[child + 1], a[child])) child++;
            if (!_justMinFun(a[child], a[i])) return;
            (a[i], a[child]) = (a[child], a[i]);
            i = child;
        }
    }

    private void Grow()
    {
        var bigger = new int[a.Length * 2];
        Array.Copy(a, bigger, a.Length);
        Log.Debug("open list full at {0} entries; grown to {1}", a.Length - 1, bigger.Length - 1);
        a = bigger;
    }
}
