/*
 * Lays out children in equal cells and, separately, fits a rectangle to its own content. The
 * grid's Calculate methods report the size it asks for; SetLayoutHorizontal then sets only anchors
 * and cell sizes, and SetLayoutVertical places the cells on both axes through CellCounts,
 * StartOffsets and CellOf. With a flexible constraint the column count comes from the group's
 * current width, so that width must be settled before the vertical steps. ContentSizeFitter
 * handles each axis on its own.
 */
using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>Places children in a grid of equal cells.</summary>
public class GridLayout : LayoutGroup
{
    /// <summary>
    /// The numbers matter to CellOf: odd values are the right corners, and values from 2 up are the
    /// lower ones.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintKind { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Corner StartCorner { get; set; } = Corner.UpperLeft;
    public Axis StartAxis { get; set; } = Axis.Horizontal;
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; } = Vector2.Zero;
    public ConstraintKind Constraint { get; set; } = ConstraintKind.Flexible;
    /// <summary>
    /// Values below 1 count as 1; a flexible grid ignores it.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minCols, prefCols;
        int n = rectChildren.Count;
        // The small subtraction keeps rounding error from adding a column: 6 children in 3 rows
        // give 2, and 7 give 3. A flexible grid asks for at least one column and prefers a near
        // square, so 10 children prefer 4.
        if (Constraint == ConstraintKind.FixedColumnCount) minCols = prefCols = Math.Max(1, ConstraintCount);
        else if (Constraint == ConstraintKind.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
        else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // The last cell has no gap after it, so one spacing is taken off: 3 columns of 100 with
        // spacing 10 need 320 plus padding.
        SetLayoutInputForAxis(Padding.Horizontal + (CellSize.X + Spacing.X) * minCols - Spacing.X,
                              Padding.Horizontal + (CellSize.X + Spacing.X) * prefCols - Spacing.X, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int rows;
        if (Constraint == ConstraintKind.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
        else if (Constraint == ConstraintKind.FixedRowCount) rows = Math.Max(1, ConstraintCount);
        else
        {
            float width = GroupSize.X;
            // One spacing is added because the last column needs no gap, and 0.001 keeps an exact
            // fit from rounding down: a width of 320 without padding, cells of 100 and spacing 10
            // give 330 / 110, so 3 columns.
            int cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = (int)MathF.Ceiling(n / (float)cols);
        }
        float h = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        // Minimum and preferred height are equal, as the row count is already decided.
        SetLayoutInputForAxis(h, h, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // No positions yet: a flexible grid's cell counts depend on the height as well as the
        // width.
        foreach (var rt in rectChildren)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.SizeDelta = CellSize;
        }
    }

    public override void SetLayoutVertical() => PlaceCells();

    /// <summary>The grid's counts: cells along the main axis, and the actual columns and rows used.</summary>
    protected (int perMain, int cols, int rows) CellCounts()
    {
        var size = GroupSize;
        int n = rectChildren.Count;
        int columns, rows;
        if (Constraint == ConstraintKind.FixedColumnCount)
        {
            columns = Math.Max(1, ConstraintCount);
            rows = (int)MathF.Ceiling(n / (float)columns - 0.001f);
        }
        else if (Constraint == ConstraintKind.FixedRowCount)
        {
            rows = Math.Max(1, ConstraintCount);
            columns = (int)MathF.Ceiling(n / (float)rows - 0.001f);
        }
        else
        {
            // A cell plus spacing of zero or less cannot be divided by, so the count is unlimited
            // here and is cut to the number of children below.
            columns = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        int perMain, actualCols, actualRows;
        if (StartAxis == Axis.Horizontal)
        {
            // perMain stays at the full capacity while the used counts shrink to the children: 2
            // children with room for 5 columns give perMain 5 but 2 columns, so alignment works on
            // the block really filled.
            perMain = Math.Max(1, columns);
            actualCols = Math.Clamp(columns, 1, Math.Max(1, n));
            actualRows = Math.Clamp(rows, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        else
        {
            perMain = Math.Max(1, rows);
            actualRows = Math.Clamp(rows, 1, Math.Max(1, n));
            actualCols = Math.Clamp(columns, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        return (perMain, actualCols, actualRows);
    }

    /// <summary>Start of the cell block on both axes (from the left and from the top edge).</summary>
    protected Vector2 StartOffsets(int cols, int rows)
    {
        var required = new Vector2(cols * CellSize.X + (cols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        return new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
    }

    /// <summary>Grid position of child i, the start corner applied.</summary>
    protected (int x, int y) CellOf(int i, int perMain, int cols, int rows)
    {
        int px, py;
        // With perMain 3, child 4 lands at (1, 1) when filling by rows.
        if (StartAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
        else { px = i / perMain; py = i % perMain; }
        // Mirrors within the used counts: in a block of 3 columns and 2 rows, (1, 1) becomes (1,
        // 0) for LowerRight. Row 0 is the top one.
        if ((int)StartCorner % 2 == 1) px = cols - 1 - px;
        if ((int)StartCorner / 2 == 1) py = rows - 1 - py;
        return (px, py);
    }

    private void PlaceCells()
    {
        var (perMain, cols, rows) = CellCounts();
        var start = StartOffsets(cols, rows);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var (px, py) = CellOf(i, perMain, cols, rows);
            SetChildAlongAxis(rectChildren[i], 0, start.X + (CellSize.X + Spacing.X) * px, CellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to the preferred size of its content on the chosen axes.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        var rt = RectTransform;
        // Unconstrained leaves the size on this axis as it is.
        if (rt == null || mode == FitMode.Unconstrained) return;
        float size = 0;
        foreach (var c in SceneObject.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Takes the largest request, not the sum. Text and Image reached by the later branches
            // offer only a preferred size, which is used for MinSize as well.
            if (c is ILayoutElement e) size = Math.Max(size, mode == FitMode.MinSize ? (axis == 0 ? e.MinWidth : e.MinHeight) : (axis == 0 ? e.PreferredWidth : e.PreferredHeight));
            else if (c is Text t) size = Math.Max(size, axis == 0 ? t.PreferredWidth : t.PreferredHeight);
            else if (c is Image im) size = Math.Max(size, axis == 0 ? im.PreferredWidth : im.PreferredHeight);
        }
        // If no enabled component reports a size, the axis is set to 0.
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
