using Shell.Map;

namespace Bench.Map;

/// <summary>
/// The anchor: textbook A* on the same grid text with the same step rule (eight neighbours, a diagonal needs
/// the two cells beyond the neighbour open), costs 1 and 1.414 and the octile estimate, with the
/// library's priority queue and lazy deletion; no line-of-sight shortcuts. Arrays are kept per grid.
/// </summary>
internal sealed class TextbookAStar
{
    private static readonly (int dx, int dy)[] Steps =
        { (0, 1), (0, -1), (-1, 0), (1, 0), (-1, 1), (1, 1), (-1, -1), (1, -1) };

    private readonly int size;
    private readonly bool[] open;
    private readonly float[] g;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly bool[] closed;
    private readonly PriorityQueue<int, float> queue = new();
    private int stamp;

    public TextbookAStar(WalledGrid grid)
    {
        size = grid.Size;
        open = new bool[size * size];
        for (int i = 0; i < open.Length; i++) open[i] = grid.IsOpen(i % size, i / size);
        g = new float[open.Length];
        parent = new int[open.Length];
        seen = new int[open.Length];
        closed = new bool[open.Length];
    }


    private static float Octile(int dx, int dy) => Math.Max(dx, dy) + 0.414f * Math.Min(dx, dy);

    private bool Open(int x, int y) => (uint)x < (uint)size && (uint)y < (uint)size && open[x + y * size];

    /// <summary>Number of cells on the path, 0 when there is none.</summary>
    public int Find(MapCell from, MapCell to)
    {
        stamp++;
        queue.Clear();
        int s = from._x + from._y * size, e = to._x + to._y * size;
        seen[s] = stamp;
        closed[s] = false;
        g[s] = 0;
        parent[s] = s;
        queue.Enqueue(s, 0);
        while (queue.TryDequeue(out int i, out _))
        {
            if (closed[i]) continue;
            closed[i] = true;
            if (i == e) break;
            int x = i % size, y = i / size;
            foreach (var (dx, dy) in Steps)
            {
                int nx = x + dx, ny = y + dy;
                if (!Open(nx, ny)) continue;
                float cost = 1f;
                if (dx != 0 && dy != 0)
                {
                    if (!Open(nx + dx, ny) || !Open(nx, ny + dy)) continue;
                    cost = 1.414f;
                }
                int n = nx + ny * size;
                float ng = g[i] + cost;
                if (seen[n] == stamp && (closed[n] || g[n] <= ng)) continue;
                seen[n] = stamp;
                closed[n] = false;
                g[n] = ng;
                parent[n] = i;
                queue.Enqueue(n, ng + Octile(Math.Abs(to._x - nx), Math.Abs(to._y - ny)));

            }
        }
        if (seen[e] != stamp || !closed[e]) return 0;
        int count = 1;
        for (int c = e; c != s; c = parent[c]) count++;
        return count;
    }
}
