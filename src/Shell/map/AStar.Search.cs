using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shell.Map;

public sealed partial class AStar
{
    private const float StraightCost = 1.0f;
    private const float DiagonalCost = 1.414f;
    private const float BlueCost = 10.0f;
    private const int BlueFreeDistance = 4;

    /// <summary>One-waypoint answer; overwritten by every search.</summary>
    internal readonly List<MapCell> directPath = new();
    /// <summary>Waypoints of a full search; overwritten by every search.</summary>
    internal readonly List<MapCell> searchPath = new();

    internal PathNode[] nodes;
    internal int[] heapBuffer;
    private int heapCount;
    /// <summary>This search's open mark; its closed mark is one more. Marks of earlier searches read as none.</summary>
    private int openMark;

    /// <summary>Open cells by their current total estimate, as the node array holds it.</summary>
    private readonly struct CheaperFirst : IHeapOrder<float>
    {
        private readonly PathNode[] nodes;
        public CheaperFirst(PathNode[] nodes) => this.nodes = nodes;
        public float KeyOf(int entry) => nodes[entry]._f;
        public bool Before(float a, float b) => a < b;
    }

    /// <summary>
    /// Waypoints from <paramref name="start"/> (excluded) to <paramref name="end"/>, or null when there is
    /// none. The list belongs to the finder and is overwritten by the next search: copy it to keep it.
    /// The seek status does not change the search.
    /// </summary>
    public List<MapCell> GetPath(MapCell start, MapCell end, SeekStatus seekStatus)
    {
        directPath.Clear();
        if (start._x == end._x && start._y == end._y) return null;
        if (!IsInside(start._x, start._y) || !IsInside(end._x, end._y)) return null;

        if (IsLineClear(start, end, SeekStatus.auto_run))
        {
            directPath.Add(end);
            return directPath;
        }

        PrepareSearch();
        var all = nodes;
        var order = new CheaperFirst(all);
        int closedMark = openMark + 1;
        int startIdx = start._x + start._y * width;
        int endIdx = end._x + end._y * width;

        BinaryHeap.Push<float, CheaperFirst>(ref heapBuffer, ref heapCount, startIdx, order);
        // The start stays unmarked (none) until it is popped, as every node before its first push.
        ref var first = ref all[startIdx];
        first._g = 0f;
        first._f = Math.Abs(end._x - start._x) + Math.Abs(end._y - start._y);
        SetParent(ref first, startIdx);

        while (true)
        {
            int idx = BinaryHeap.Pop<float, CheaperFirst>(heapBuffer, ref heapCount, order);
            if ((uint)idx >= (uint)cellCount) return null;
            if (all[idx]._mark == closedMark) continue;
            all[idx]._mark = (ushort)closedMark;
            if (idx == endIdx) break;
            Expand(idx, end._x, end._y, order);
        }
        return CollectPath(endIdx);
    }

    /// <summary>World positions go through <see cref="GetIdx(Vector3, out int, out int)"/>; the answer is (column, row) pairs.</summary>
    public int[][] GetPath(Vector3 start, Vector3 end, SeekStatus seekStatus)
    {
        if (cellCount == 0) return null;
        int s = GetIdx(start, out _, out _);
        int e = GetIdx(end, out _, out _);
        var path = GetPath(cells[s], cells[e], seekStatus);
        if (path == null) return null;
        var pairs = new int[path.Count][];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = new[] { path[i]._x, path[i]._y };
        return pairs;
    }

    /// <summary>Column and row steps of <see cref="neighbourDirs"/>, by direction.</summary>
    private static ReadOnlySpan<sbyte> StepX => [0, 0, -1, 1, -1, 1, -1, 1];
    private static ReadOnlySpan<sbyte> StepY => [1, -1, 0, 0, 1, 1, -1, -1];

    private void Expand(int idx, int ex, int ey, CheaperFirst order)
    {
        var all = nodes;
        ref byte bits = ref MemoryMarshal.GetArrayDataReference(blockBits);
        int w = width, stride = bitStride;
        int y = Math.DivRem(idx, w, out int x);
        ref var node = ref all[idx];
        int parentIdx = node._parent;
        int py = Math.DivRem(parentIdx, w, out int px);
        int bitIdx = BitIndex(x, y);
        var autoRunLine = new BitTest(blockBits, BlockedOnAutoRun);
        float parentG = all[parentIdx]._g, nodeG = node._g;
        for (int steps = stepMasks[idx]; steps != 0; steps &= steps - 1)
        {
            int d = BitOperations.TrailingZeroCount(steps);
            int dx = StepX[d], dy = StepY[d];
            int nx = x + dx, ny = y + dy;
            int nIdx = idx + dx + dy * w;
            ref var next = ref all[nIdx];
            float currentG = next._mark < openMark ? float.MaxValue : next._g;
            int toEnd = Math.Abs(ex - nx) + Math.Abs(ey - ny);

            float ddx = nx - px, ddy = ny - py;
            float shortcutG = parentG + MathF.Sqrt(ddx * ddx + ddy * ddy);
            float ordinaryG = nodeG + (d < StraightDirs ? StraightCost : DiagonalCost);
            if ((Unsafe.Add(ref bits, bitIdx + dx + dy * stride) & Blue) != 0 && toEnd > BlueFreeDistance) ordinaryG += BlueCost;
            // The line test only picks which candidate counts; when neither improves N, skip it.
            if (!(shortcutG < currentG) && !(ordinaryG < currentG)) continue;

            int newParent;
            float g;
            if (LineFromParentClear(ref node, d, px, py, nx, ny, autoRunLine))
            {
                g = shortcutG;
                newParent = parentIdx;
            }
            else
            {
                g = ordinaryG;
                newParent = idx;
            }
            if (!(g < currentG)) continue;

            SetParent(ref next, newParent);
            next._g = g;
            next._f = g + toEnd;
            BinaryHeap.Push<float, CheaperFirst>(ref heapBuffer, ref heapCount, nIdx, order);
            next._mark = (ushort)openMark;
        }
    }

    /// <summary>
    /// The line test from the node's parent to its neighbour in direction <paramref name="d"/>, walked once per
    /// parent: a node reopened with the same parent asks the same questions again.
    /// </summary>
    private bool LineFromParentClear(ref PathNode node, int d, int px, int py, int nx, int ny, BitTest autoRunLine)
    {
        int bit = 1 << d;
        if ((node._linesKnown & bit) != 0) return (node._linesClear & bit) != 0;
        bool clear = WalkLine(px, py, nx, ny, autoRunLine);
        node._linesKnown |= (byte)bit;
        if (clear) node._linesClear |= (byte)bit;
        return clear;
    }

    /// <summary>A new parent makes the node's recorded line tests void.</summary>
    private static void SetParent(ref PathNode node, int parent)
    {
        if (node._parent == parent) return;
        node._parent = parent;
        node._linesKnown = 0;
        node._linesClear = 0;
    }

    private List<MapCell> CollectPath(int endIdx)
    {
        searchPath.Clear();
        int n = endIdx;
        while (nodes[n]._parent != n)
        {
            searchPath.Add(cells[n]);
            n = nodes[n]._parent;
            // Costs rise strictly along parents, so a chain longer than the grid means broken state.
            if (searchPath.Count > cellCount)
            {
                Log.Error("path chain longer than the grid; no path");
                searchPath.Clear();
                return null;
            }
        }
        searchPath.Reverse();
        return searchPath;
    }

    private void PrepareSearch()
    {
        if (nodes == null || nodes.Length != cellCount || openMark >= ushort.MaxValue - 2)
        {
            if (nodes == null || nodes.Length != cellCount) nodes = new PathNode[cellCount];
            else Array.Clear(nodes);
            openMark = 0;
        }
        // Marks below this search's open mark, whatever they were, read as none: no reset pass.
        openMark += 2;

        // The open list may have grown during an earlier search; keep its larger buffer.
        if (heapBuffer == null || heapBuffer.Length < Math.Max(2, cellCount)) heapBuffer = new int[Math.Max(2, cellCount)];
        heapBuffer[0] = -1;
        heapCount = 1;
    }

    /// <summary>A new grid of the same size keeps the buffers but not the line tests recorded in them.</summary>
    private void ForgetLineTests()
    {
        if (nodes == null) return;
        Array.Clear(nodes);
        openMark = 0;
    }

    private void DropSearchBuffers()
    {
        nodes = null;
        heapBuffer = null;
        heapCount = 0;
        openMark = 0;
    }

    /// <summary>
    /// Walks the digital line from <paramref name="s"/> towards <paramref name="e"/>; false at the first
    /// blocked cell. The end cell itself is not tested.
    /// </summary>
    public bool IsLineClear(MapCell s, MapCell e, SeekStatus seekStatus)
    {
        // Between two cells inside the grid the line stays inside: test the precomputed bits only.
        if (IsInside(s._x, s._y) && IsInside(e._x, e._y) && seekStatus is SeekStatus.run or SeekStatus.auto_run)
            return WalkLine(s._x, s._y, e._x, e._y, new BitTest(blockBits, seekStatus == SeekStatus.run ? BlockedWhileSteering : BlockedOnAutoRun));
        return WalkLine(s._x, s._y, e._x, e._y, new CellTest(this, seekStatus));
    }

    private interface ILineTest
    {
        bool Blocked(int column, int row, int bitIndex);
    }

    /// <summary>The bit map; valid where the whole line lies inside the grid.</summary>
    private readonly struct BitTest : ILineTest
    {
        private readonly byte[] bits;
        private readonly byte blocked;
        public BitTest(byte[] bits, byte blocked) { this.bits = bits; this.blocked = blocked; }
        public bool Blocked(int column, int row, int bitIndex) =>
            (Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bits), bitIndex) & blocked) != 0;
    }

    /// <summary>The full rule, outside cells blocked.</summary>
    private readonly struct CellTest : ILineTest
    {
        private readonly AStar finder;
        private readonly SeekStatus status;
        public CellTest(AStar finder, SeekStatus status) { this.finder = finder; this.status = status; }
        public bool Blocked(int column, int row, int bitIndex) => finder.IsBlock(column, row, status);
    }

    /// <summary>The digital line from (x, y) to (ex, ey), end excluded, stepping the coordinates and the bit index together.</summary>
    private bool WalkLine<TTest>(int x, int y, int ex, int ey, TTest test) where TTest : struct, ILineTest
    {
        int dx = Math.Abs(ex - x), dy = Math.Abs(ey - y);
        int sx = ex > x ? 1 : -1, sy = ey > y ? 1 : -1;
        int i = BitIndex(x, y), si = sy * bitStride;
        if (dy < dx)
        {
            int err = 2 * dy - dx;
            for (int k = 0; k < dx; k++)
            {
                if (test.Blocked(x, y, i)) return false;
                x += sx;
                i += sx;
                if (err >= 0)
                {
                    y += sy;
                    i += si;
                    err += 2 * (dy - dx);
                }
                else err += 2 * dy;
            }
        }
        else
        {
            int err = 2 * dx - dy;
            for (int k = 0; k < dy; k++)
            {
                if (test.Blocked(x, y, i)) return false;
                y += sy;
                i += si;
                if (err >= 0)
                {
                    x += sx;
                    i += sx;
                    err += 2 * (dx - dy);
                }
                else err += 2 * dx;
            }
        }
        return true;
    }
}
