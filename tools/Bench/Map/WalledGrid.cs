/*
 * Builds a reproducible random grid and picks start and end cells for path searches on it. The
 * constructor draws the walls into values and writes the same cells to Text, the form a path
 * finder loads. ReachablePairs flood-fills the open cells through LargestRegion and draws pairs
 * from the biggest region, going on with the constructor's generator, so its result depends on the
 * seed and on earlier calls.
 */
using System.Text;
using Shell.Map;

namespace Bench.Map;

/// <summary>A square grid with a share of random walls, and cell pairs that the step rules connect.</summary>
internal sealed class WalledGrid
{
    public WalledGrid(int size, double wallShare, int seed)
    {
        Size = size;
        var rng = new Random(seed);
        // The text is width, height and one digit per cell, row by row: a 2 × 2 grid with one wall
        // may read "2,2,0100".
        var text = new StringBuilder(size * size + 16).Append(size).Append(',').Append(size).Append(',');
        values = new byte[size * size];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = rng.NextDouble() < wallShare ? (byte)1 : (byte)0;
            text.Append((char)('0' + values[i]));
        }
        Text = text.ToString();
        random = rng;
    }

    public int Size { get; }
    public string Text { get; }

    private readonly byte[] values;
    private readonly Random random;

    public bool IsOpen(int x, int y) => Open(x, y);

    /// <summary>
    /// The cast turns a negative coordinate into a huge number, so one comparison checks both
    /// bounds.
    /// </summary>
    private bool Open(int x, int y) => (uint)x < (uint)Size && (uint)y < (uint)Size && values[x + y * Size] == 0;

    /// <summary>Random pairs of distinct cells inside the largest region the search can cross.</summary>
    public (MapCell start, MapCell end)[] ReachablePairs(int count)
    {
        var region = LargestRegion();
        var pairs = new (MapCell, MapCell)[count];
        for (int i = 0; i < count; i++)
        {
            int a, b;
            // Draws again until the cells differ, which needs a region of at least two cells.
            do
            {
                a = region[random.Next(region.Count)];
                b = region[random.Next(region.Count)];
            } while (a == b);
            pairs[i] = (new MapCell(a % Size, a / Size), new MapCell(b % Size, b / Size));
        }
        return pairs;
    }

    private static readonly (int dx, int dy)[] Steps =
        { (0, 1), (0, -1), (-1, 0), (1, 0), (-1, 1), (1, 1), (-1, -1), (1, -1) };

    private List<int> LargestRegion()
    {
        var label = new int[values.Length];
        List<int> best = new();
        int next = 0;
        var stack = new Stack<int>();
        for (int s = 0; s < values.Length; s++)
        {
            if (values[s] != 0 || label[s] != 0) continue;
            var region = new List<int>();
            label[s] = ++next;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                region.Add(i);
                int x = i % Size, y = i / Size;
                foreach (var (dx, dy) in Steps)
                {
                    int nx = x + dx, ny = y + dy;
                    if (!Open(nx, ny)) continue;
                    // A diagonal from (5,5) to (6,6) needs (7,6) and (6,7) open.
                    if (dx != 0 && dy != 0 && !(Open(nx + dx, ny) && Open(nx, ny + dy))) continue;
                    int n = nx + ny * Size;
                    if (label[n] != 0) continue;
                    // Labelled when pushed, not when popped, so no cell enters the stack twice.
                    label[n] = next;
                    stack.Push(n);
                }
            }
            if (region.Count > best.Count) best = region;
        }
        return best;
    }
}
