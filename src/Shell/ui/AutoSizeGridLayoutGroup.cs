using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// A grid whose cells may each have their own height (<see cref="Type"/> 1) or width (any other
/// type) from <see cref="CellValueArray"/>: children are then stacked along that axis one after
/// another. Without the array it is the plain grid.
/// </summary>
public class AutoSizeGridLayoutGroup : GridLayout
{
    public float[] CellValueArray;
    /// <summary>1: the array holds heights; anything else: widths.</summary>
    public int Type = 1;
    /// <summary>Length of the variable axis after the last layout.</summary>
    public float AllLen;

    public override void SetLayoutVertical()
    {
        var (perMain, cols, rows) = CellCounts();
        var start = StartOffsets(cols, rows);
        var values = CellValueArray;
        AllLen = 0;
        int n = rectChildren.Count;
        for (int i = 0; i < n; i++)
        {
            var child = rectChildren[i];
            var (px, py) = CellOf(i, perMain, cols, rows);
            float x = start.X + (CellSize.X + Spacing.X) * px, width = CellSize.X;
            float y = start.Y + (CellSize.Y + Spacing.Y) * py, height = CellSize.Y;
            if (values != null)
            {
                bool heights = Type == 1;
                // A child beyond the array keeps the cell size on the variable axis.
                float v = i < values.Length ? values[i] : heights ? CellSize.Y : CellSize.X;
                if (heights) { y = start.Y + AllLen; height = v; }
                else { x = start.X + AllLen; width = v; }
                AllLen += v;
                if (i < n - 1) AllLen += heights ? Spacing.Y : Spacing.X;
            }
            SetChildAlongAxis(child, 0, x, width);
            SetChildAlongAxis(child, 1, y, height);
        }
    }
}
