using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>
/// The graphics grouped so far, filed by the screen cells (64 pixels square) their bounds cover,
/// so asking whether a group has a member under a rectangle looks only at graphics near it.
/// Coordinates outside the grid are clamped to its edge cells, which keeps the answer exact: two
/// rectangles that overlap always share a cell. Graphics covering many cells are kept aside and
/// asked every time.
/// </summary>
internal sealed class EntryGrid
{
    private const int CellShift = 6, Side = 64, MaxCellsFiled = 64;

    private readonly int[] head = new int[Side * Side];
    private readonly List<int> touched = new();
    private readonly List<DrawEntry> large = new();
    private DrawEntry[] nodeEntry = new DrawEntry[256];
    private int[] nodeNext = new int[256];
    private int nodes;

    public EntryGrid() => Array.Fill(head, -1);

    public void Clear()
    {
        foreach (int c in touched) head[c] = -1;
        touched.Clear();
        large.Clear();
        Array.Clear(nodeEntry, 0, nodes);
        nodes = 0;
    }

    public void Add(DrawEntry e)
    {
        Cells(e.Bounds, out int cx0, out int cy0, out int cx1, out int cy1);
        if ((cx1 - cx0 + 1) * (cy1 - cy0 + 1) > MaxCellsFiled) { large.Add(e); return; }
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cy * Side + cx;
                if (head[c] < 0) touched.Add(c);
                if (nodes == nodeEntry.Length)
                {
                    Array.Resize(ref nodeEntry, nodes * 2);
                    Array.Resize(ref nodeNext, nodes * 2);
                }
                nodeEntry[nodes] = e;
                nodeNext[nodes] = head[c];
                head[c] = nodes++;
            }
    }

    /// <summary>Whether a member of the group overlaps the rectangle (x0, y0, x1, y1).</summary>
    public bool AnyOverlaps(DrawGroup group, Vector4 r)
    {
        foreach (var e in large)
            if (e.Group == group && DrawGrouping.Overlaps(e.Bounds, r)) return true;
        Cells(r, out int cx0, out int cy0, out int cx1, out int cy1);
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
                for (int n = head[cy * Side + cx]; n >= 0; n = nodeNext[n])
                {
                    var e = nodeEntry[n];
                    if (e.Group == group && DrawGrouping.Overlaps(e.Bounds, r)) return true;
                }
        return false;
    }

    private static void Cells(Vector4 r, out int cx0, out int cy0, out int cx1, out int cy1)
    {
        cx0 = Cell(r.X); cy0 = Cell(r.Y);
        cx1 = Math.Max(cx0, Cell(r.Z)); cy1 = Math.Max(cy0, Cell(r.W));
    }

    // NaN and huge values land in an edge cell; the exact test decides anyway.
    private static int Cell(float v) => v >= 0 ? (int)Math.Min(v, (Side << CellShift) - 1) >> CellShift : 0;
}
