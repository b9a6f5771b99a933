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

    /// <summary>Entries are their own keys, ordered by the caller's delegate.</summary>
    private readonly struct DelegateOrder : IHeapOrder<int>
    {
        private readonly JustMinFucDelegate less;
        public DelegateOrder(JustMinFucDelegate less) => this.less = less;
        public int KeyOf(int entry) => entry;
        public bool Before(int x, int y) => less(x, y);
    }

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

    public void Push(int v) => BinaryHeap.Push<int, DelegateOrder>(ref a, ref num, v, new DelegateOrder(_justMinFun));

    public int Pop() => BinaryHeap.Pop<int, DelegateOrder>(a, ref num, new DelegateOrder(_justMinFun));
}
