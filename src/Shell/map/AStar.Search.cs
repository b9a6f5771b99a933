using System.Numerics;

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
    /// <summary>Cells whose node left <see cref="PathNodeStatus.none"/> in the last search; only these need a reset.</summary>
    private int[] touched;
    private int touchedCount;
    private PriorityQueueB openList;
    private JustMinFucDelegate compareF;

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
        int startIdx = start._x + start._y * width;
        int endIdx = end._x + end._y * width;
        int ex = end._x, ey = end._y;

        openList.Push(startIdx);
        var first = nodes[startIdx];
        first._g = 0f;
        first._h = first._f = Math.Abs(ex - start._x) + Math.Abs(ey - start._y);
        first._parent = first;
        touched[touchedCount++] = startIdx;

        while (true)
        {
            int idx = openList.Pop();
            if ((uint)idx >= (uint)cellCount) return null;
            var node = nodes[idx];
            if (node._status == PathNodeStatus.closed) continue;
            node._pos = cells[idx];
            if (idx == endIdx)
            {
                node._status = PathNodeStatus.closed;
                break;
            }
            Expand(node, ex, ey);
            node._status = PathNodeStatus.closed;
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

    private void Expand(PathNode node, int ex, int ey)
    {
        int x = node._pos._x, y = node._pos._y;
        var parent = node._parent;
        for (int d = 0; d < neighbourDirs.Length; d++)
        {
            int dx = neighbourDirs[d]._x, dy = neighbourDirs[d]._y;
            int nx = x + dx, ny = y + dy;
            if (!IsOpenCell(nx, ny)) continue;
            float stepCost = StraightCost;
            if (d >= StraightDirs)
            {
                // The cells one step beyond the neighbour along each axis must be open too.
                if (!IsOpenCell(nx + dx, ny) || !IsOpenCell(nx, ny + dy)) continue;
                stepCost = DiagonalCost;
            }

            int nIdx = nx + ny * width;
            var cell = cells[nIdx];
            var next = nodes[nIdx];
            float currentG = next._status == PathNodeStatus.none ? float.MaxValue : next._g;
            int toEnd = Math.Abs(ex - nx) + Math.Abs(ey - ny);

            float ddx = nx - parent._pos._x, ddy = ny - parent._pos._y;
            float shortcutG = parent._g + MathF.Sqrt(ddx * ddx + ddy * ddy);
            float ordinaryG = node._g + stepCost;
            if (cell.blockType == (int)BlockType.blue && toEnd > BlueFreeDistance) ordinaryG += BlueCost;
            // The line test only picks which candidate counts; when neither improves N, skip it.
            if (!(shortcutG < currentG) && !(ordinaryG < currentG)) continue;

            PathNode newParent;
            float g;
            if (IsLineClear(parent._pos, cell, SeekStatus.auto_run))
            {
                g = shortcutG;
                newParent = parent;
            }
            else
            {
                g = ordinaryG;
                newParent = node;
            }
            if (!(g < currentG)) continue;

            if (next._status == PathNodeStatus.none) touched[touchedCount++] = nIdx;
            next._parent = newParent;
            next._pos = cell;
            next._g = g;
            next._h = toEnd;
            next._f = g + toEnd;
            openList.Push(nIdx);
            next._status = PathNodeStatus.open;
        }
    }

    /// <summary>Inside the grid and walkable while steering: the neighbour rule of the search.</summary>
    private bool IsOpenCell(int column, int row) =>
        IsInside(column, row) && !IsBlockValue(cells[column + row * width].blockType, SeekStatus.run);

    private List<MapCell> CollectPath(int endIdx)
    {
        searchPath.Clear();
        var n = nodes[endIdx];
        while (n._parent != n)
        {
            searchPath.Add(n._pos);
            n = n._parent;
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
        if (nodes == null || nodes.Length != cellCount)
        {
            nodes = new PathNode[cellCount];
            for (int i = 0; i < nodes.Length; i++) nodes[i] = new PathNode();
            touched = new int[cellCount];
        }
        else
        {
            // Every other node is still none from its creation or an earlier reset.
            for (int i = 0; i < touchedCount; i++) nodes[touched[i]]._status = PathNodeStatus.none;
        }
        touchedCount = 0;

        // The open list may have grown during an earlier search; keep its larger buffer.
        if (openList != null) heapBuffer = openList.a;
        if (heapBuffer != null && heapBuffer.Length >= cellCount) Array.Clear(heapBuffer);
        else heapBuffer = new int[cellCount];

        compareF ??= (a, b) => nodes[a]._f < nodes[b]._f;
        if (openList == null) openList = new PriorityQueueB(compareF, heapBuffer);
        else openList.Reset(heapBuffer);
        heapBuffer = openList.a;
    }

    private void DropSearchBuffers()
    {
        nodes = null;
        touched = null;
        touchedCount = 0;
        heapBuffer = null;
        openList = null;
    }

    /// <summary>
    /// Walks the digital line from <paramref name="s"/> towards <paramref name="e"/>; false at the first
    /// blocked cell. The end cell itself is not tested.
    /// </summary>
    public bool IsLineClear(MapCell s, MapCell e, SeekStatus seekStatus)
    {
        int x = s._x, y = s._y;
        int ex = e._x, ey = e._y;
        int dx = Math.Abs(ex - x), dy = Math.Abs(ey - y);
        int sx = ex > x ? 1 : -1, sy = ey > y ? 1 : -1;
        if (dy < dx)
        {
            int err = 2 * dy - dx;
            while (x != ex)
            {
                if (IsBlock(x, y, seekStatus)) return false;
                x += sx;
                if (err >= 0)
                {
                    y += sy;
                    err += 2 * (dy - dx);
                }
                else err += 2 * dy;
            }
        }
        else
        {
            int err = 2 * dx - dy;
            while (y != ey)
            {
                if (IsBlock(x, y, seekStatus)) return false;
                y += sy;
                if (err >= 0)
                {
                    x += sx;
                    err += 2 * (dx - dy);
                }
                else err += 2 * dx;
            }
        }
        return true;
    }
}
