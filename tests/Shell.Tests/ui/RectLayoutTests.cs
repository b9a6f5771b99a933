/*
 * Checks where the layout code puts rectangles on screen: the root canvas under a scaler, a child
 * under various anchors and pivots, and the cells of a grid. Each test builds objects in a
 * fixture, sets their layout properties and compares UIDrawOrder.ScreenRect with hand-worked
 * numbers. Y grows upwards and a rect's X and Y are its lower-left corner, so grid rows have
 * falling Y.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Tests.UI;

public class RectLayoutTests
{
    private static Rect ScreenRect(SceneObject o) => UIDrawOrder.ScreenRect(o.RectTransform);

    [Fact]
    public void Root_canvas_covers_the_screen_divided_by_its_scale()
    {
        using var f = new UIFixture();
        Assert.Equal(new Rect(0, 0, 1000, 800), ScreenRect(f.Canvas.SceneObject));
        var scaler = f.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(500, 400);
        // The scaler takes effect in this step. 1000 / 500 and 800 / 400 both give 2, so the
        // canvas shrinks to 500×400 units while still covering 1000×800 on screen.
        f.Driver.Step();
        Assert.Equal(2f, f.Canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(500, 400), f.Canvas.RectTransform.Size);
        Assert.Equal(new Rect(0, 0, 1000, 800), ScreenRect(f.Canvas.SceneObject));
    }

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot point sits at the anchor plus
    /// anchoredPosition. Centred case: the anchor is at (300, 200), less half of 40×20, giving
    /// (280, 190). Margin case: the width is 400 - 20 = 380 and x is 300 - 190 = 110.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → screen rect inside a 400×200 parent at (100, 100)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 40, 20, 280, 190, 40, 20)]     // centred
    [InlineData(0, 0, 0, 0, 0, 0, 10, 5, 40, 20, 110, 105, 40, 20)]                     // lower-left corner
    [InlineData(1, 1, 1, 1, 1, 1, -10, -5, 40, 20, 450, 275, 40, 20)]                   // upper-right corner, pivot at its own corner
    [InlineData(0, 1, 0, 1, 0.5f, 1, 0, 0, 40, 20, 80, 280, 40, 20)]                    // top-left anchor, pivot at top centre
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10, 110, 105, 380, 190)]           // stretched with a margin
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 30, 100, 100, 400, 30)]                   // stretched along the bottom
    public void Anchors_and_pivot_place_a_child(float minX, float minY, float maxX, float maxY, float px, float py,
        float ax, float ay, float sw, float sh, float ex, float ey, float ew, float eh)
    {
        using var f = new UIFixture();
        var parent = f.Box("parent", 100, 100, 400, 200, image: false);
        var child = new SceneObject("child", rect: true);
        child.Transform.SetParent(parent.Transform, false);
        var rt = child.RectTransform;
        rt.AnchorMin = new Vector2(minX, minY); rt.AnchorMax = new Vector2(maxX, maxY); rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(ax, ay); rt.SizeDelta = new Vector2(sw, sh);
        var r = ScreenRect(child);
        Assert.Equal(ex, r.X, 3); Assert.Equal(ey, r.Y, 3); Assert.Equal(ew, r.Width, 3); Assert.Equal(eh, r.Height, 3);
    }

    /// <summary>
    /// The numbers are column and row pairs for the five children in order, counted from the top
    /// left. With LowerRight, child 0 is at column 2, row 1, and the fill runs left and then up.
    /// </summary>
    [Theory]
    [InlineData(GridLayout.Corner.UpperLeft, GridLayout.Axis.Horizontal, new[] { 0, 0, 1, 0, 2, 0, 0, 1, 1, 1 })]
    [InlineData(GridLayout.Corner.UpperLeft, GridLayout.Axis.Vertical, new[] { 0, 0, 0, 1, 1, 0, 1, 1, 2, 0 })]
    [InlineData(GridLayout.Corner.LowerRight, GridLayout.Axis.Horizontal, new[] { 2, 1, 1, 1, 0, 1, 2, 0, 1, 0 })]
    public void Grid_places_cells_from_its_start_corner_along_its_start_axis(GridLayout.Corner corner, GridLayout.Axis axis, int[] cells)
    {
        using var f = new UIFixture();
        var group = f.Box("grid", 0, 0, 400, 300, image: false);
        var grid = group.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectOffset(7, 0, 3, 0);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        // Three columns or two rows: either way five children need a block of 3×2 cells.
        grid.Constraint = axis == GridLayout.Axis.Horizontal ? GridLayout.ConstraintKind.FixedColumnCount : GridLayout.ConstraintKind.FixedRowCount;
        grid.ConstraintCount = axis == GridLayout.Axis.Horizontal ? 3 : 2;
        var kids = Enumerable.Range(0, 5).Select(i => f.Box("c" + i, 0, 0, 1, 1, group)).ToList();
        Canvas.ForceUpdateCanvases();
        for (int i = 0; i < 5; i++)
        {
            var r = ScreenRect(kids[i]);
            int col = cells[i * 2], row = cells[i * 2 + 1];
            // A column step is 50 + 10 and a row step 40 + 5. Column 2, row 1 is at x = 7 + 120 =
            // 127 and y = 300 - 3 - 45 - 40 = 212. The block keeps to the upper left for
            // LowerRight too: the start corner changes only the fill order.
            Assert.Equal(7 + col * 60, r.X, 3);
            Assert.Equal(300 - 3 - row * 45 - 40, r.Y, 3); // rows go down from the top edge
            Assert.Equal(50, r.Width, 3);
        }
    }

    [Fact]
    public void Grid_centres_its_block_and_a_fitter_grows_the_content_to_the_rows()
    {
        using var f = new UIFixture();
        var group = f.Box("grid", 0, 0, 330, 10, image: false);
        var rt = group.RectTransform;
        // Anchors and pivot at the top left keep the top edge in place while the fitter changes
        // the height from 10.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 1);
        var grid = group.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        group.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var kids = Enumerable.Range(0, 7).Select(i => f.Box("c" + i, 0, 0, 1, 1, group)).ToList();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(3 * 50 + 2 * 10, rt.Size.Y, 3); // 3 columns fit in 330, 7 cells need 3 rows
        Assert.Equal(5f, LayoutStart(grid), 3); // 3 × 100 + 2 × 10 = 320 of 330: 5 on each side
        // Cell 6 is alone in the third row, yet lines up with cell 0: the block is centred as a
        // whole, not row by row.
        Assert.Equal(ScreenRect(kids[0]).X, ScreenRect(kids[6]).X, 3);
    }

    /// <summary>
    /// Left margin in screen units, from the group's left edge to that of its first laid-out child.
    /// </summary>
    private static float LayoutStart(GridLayout g) => UIDrawOrder.ScreenRect(g.RectChildren[0]).X - UIDrawOrder.ScreenRect(g.RectTransform).X;
}
