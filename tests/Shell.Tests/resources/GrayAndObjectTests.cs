/*
 * Covers graying of UI graphics, fitting a box collider to a skinned mesh, and swapping a plain
 * grid for one with a size per child. The scenes are built by hand from SceneObjects, and layout
 * results exist only after LayoutPass.Run. GrayUtil hands out one shared gray material, so the
 * tests compare materials by identity. The fixture supplies the engine and the resource manager
 * for each test.
 */
using System.Numerics;
using Shell.Platform.UI;
using Shell.Resources;
using Shell.UI;

namespace Shell.Tests.Resources;

public sealed class GrayAndObjectTests : IDisposable
{
    private readonly SpriteFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Gray_sets_the_shared_material_and_clickability_on_active_graphics()
    {
        var root = new SceneObject("Button", rect: true);
        var button = root.AddComponent<Button>();
        var image = root.AddComponent<Image>();
        var child = new SceneObject("Label", rect: true);
        child.Transform.SetParent(root.Transform, false);
        var text = child.AddComponent<Text>();
        var hidden = new SceneObject("Hidden", rect: true);
        hidden.Transform.SetParent(root.Transform, false);
        var hiddenImage = hidden.AddComponent<Image>();
        // Deactivated before graying, so that the pass over the button's children has something to
        // leave out.
        hidden.SetActive(false);

        // The second argument asks for gray, the third for clickability while gray. Clicks are
        // switched off through RaycastTarget on each graphic, not on the Button.
        GrayUtil.Gray(button, true, false);
        Assert.Same(GrayUtil.GrayMaterial, image.Material);
        Assert.Same(GrayUtil.GrayMaterial, text.Material);
        Assert.Equal("UI/Gray", GrayUtil.GrayMaterial.Shader.Name);
        Assert.False(image.RaycastTarget || text.RaycastTarget);
        Assert.True(hiddenImage.RaycastTarget);
        Assert.False(hiddenImage.HasCustomMaterial);

        // Not gray: clickable whatever the flag says.
        GrayUtil.Gray(root, false, false);
        Assert.Same(image.DefaultMaterial, image.Material);
        Assert.Same(text.DefaultMaterial, text.Material);
        Assert.True(image.RaycastTarget && text.RaycastTarget);

        // Gray and clickable are independent here: the material changes while the raycast targets
        // stay on.
        GrayUtil.Gray(root, true, true);
        Assert.Same(GrayUtil.GrayMaterial, image.Material);
        Assert.True(image.RaycastTarget && text.RaycastTarget);

        // GrayOne takes a single graphic and does not walk the children.
        GrayUtil.GrayOne(text, false);
        Assert.Same(text.DefaultMaterial, text.Material);
        // The cast picks the overload, since a bare null would fit more than one. Null targets are
        // ignored.
        GrayUtil.Gray((SceneObject)null, true, true);
        GrayUtil.GrayOne(null, true);
    }

    [Fact]
    public void The_gray_material_takes_the_loaded_gray_shader()
    {
        // The queue of 2900 marks the bundle's shader; the name alone would not tell it from the
        // engine's own "UI/Gray".
        f.Catalogue.AddPackage(GrayUtil.GrayShaderPath, SpriteFixture.ShaderBundle(GrayUtil.GrayShaderPath, "UI/Gray", 2900));
        f.Catalogue.Start(); // the common first load brings the gray shader bundle
        Assert.Equal(2900, GrayUtil.GrayMaterial.Shader.RenderQueue);
    }

    // height asked, mesh half-extents (x, y, z) → mesh height, collider height, width, depth
    [Theory]
    [InlineData(0f, 0.4f, 0.7f, 0.3f, 0.7f, 1f, 0.4f, 0.3f)]
    [InlineData(0f, 0.2f, 0.3f, 0.2f, 0.3f, 0.5f, 0.2f, 0.2f)]
    [InlineData(0f, 1.5f, 0.5f, 2f, 0.5f, 1f, 1f, 1f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 1f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 0.5f, 1.6f, 0.5f, 1.6f, 1.6f, 0.5f, 0.5f)]
    [InlineData(2f, 0.5f, 0.3f, 0.5f, 0.3f, 2f, 0.5f, 0.5f)]
    [InlineData(-1f, 0.5f, 0.7f, 0.5f, 0.7f, 1f, 0.5f, 0.5f)]
    public void AddBoxCollider_fits_the_skinned_mesh(float asked, float ex, float ey, float ez, float mesh, float h, float w, float d)
    {
        var hero = new SceneObject("Hero");
        var model = new SceneObject("Model");
        model.Transform.SetParent(hero.Transform, false);
        // The rows give half-extents while Bounds takes the full size, hence the doubling. The
        // centre is far from the origin to show that it plays no part in the result.
        model.AddComponent<SkinnedMeshRenderer>().LocalMeshBounds = new Bounds(new Vector3(3, 4, 5), new Vector3(ex, ey, ez) * 2);

        var box = CommonUtil.AddBoxCollider(hero, asked, out var meshHeight);
        // The reported mesh height is the half-extent in y, whatever height was asked for.
        Assert.Equal(mesh, meshHeight, 5);
        // A positive height asked for is used as it is. Otherwise the mesh height is raised in
        // steps: 0.3 gives 0.5, 0.5 and 0.7 give 1, and 1.6 stays. Half of it as centre puts the
        // bottom of the box at the object's origin.
        Assert.Equal(new Vector3(0, h * 0.5f, 0), box.Center);
        // Width and depth are the half-extents in x and z, capped at 1, so 1.5 and 2 both become
        // 1.
        Assert.Equal(new Vector3(w, h, d), box.Size);
        // A second call refits the collider already there instead of adding another.
        Assert.Same(box, CommonUtil.AddBoxCollider(hero, asked, out _));
        Assert.Single(hero.GetComponents<BoxCollider>());
    }

    [Fact]
    public void AddBoxCollider_without_a_skinned_mesh_leaves_the_collider_as_it_was()
    {
        var o = new SceneObject("Prop");
        var existing = o.AddComponent<BoxCollider>();
        existing.Size = new Vector3(3, 3, 3);
        var box = CommonUtil.AddBoxCollider(o, 2, out var meshHeight);
        Assert.Same(existing, box);
        // -1 reports that no mesh was measured, and the height of 2 asked for is then not applied.
        // A null object gives the same -1 and no collider.
        Assert.Equal(-1, meshHeight);
        Assert.Equal(new Vector3(3, 3, 3), box.Size);
        Assert.Null(CommonUtil.AddBoxCollider(null, 1, out meshHeight));
        Assert.Equal(-1, meshHeight);
    }

    /// <summary>
    /// Builds a 400 by 400 list with a plain grid, set up by the caller, and returns the children's
    /// rects in sibling order.
    /// </summary>
    private static (SceneObject list, RectTransform[] items) ListWithGrid(int children, Action<GridLayout> setup)
    {
        var list = new SceneObject("List", rect: true);
        list.RectTransform.SizeDelta = new Vector2(400, 400);
        var grid = list.AddComponent<GridLayout>();
        setup(grid);
        var items = new RectTransform[children];
        for (int i = 0; i < children; i++)
        {
            var c = new SceneObject("Item" + i, rect: true);
            c.Transform.SetParent(list.Transform, false);
            items[i] = c.RectTransform;
        }
        return (list, items);
    }

    /// <summary>Distance of a child's top edge below the group's top, and of its left edge from the group's left.</summary>
    private static (float top, float left) Offsets(RectTransform rt) =>
        (-rt.AnchoredPosition.Y - rt.SizeDelta.Y * (1 - rt.Pivot.Y), rt.AnchoredPosition.X - rt.SizeDelta.X * rt.Pivot.X);

    [Fact]
    public void ChangeLayoutGroup_swaps_in_an_auto_size_grid_that_stacks_per_child_heights()
    {
        var (list, items) = ListWithGrid(3, g =>
        {
            g.CellSize = new Vector2(120, 40);
            g.Constraint = GridLayout.ConstraintKind.FixedColumnCount;
            g.ConstraintCount = 1;
            g.Spacing = new Vector2(0, 10);
        });
        var auto = CommonUtil.ChangeLayoutGroup(list.GetComponent<GridLayout>());
        Assert.Same(auto, list.GetComponent<GridLayout>()); // the plain grid is gone at once
        Assert.Single(list.GetComponents<GridLayout>());
        Assert.Equal((new Vector2(120, 40), GridLayout.ConstraintKind.FixedColumnCount, 1), (auto.CellSize, auto.Constraint, auto.ConstraintCount));
        Assert.Equal(Vector2.Zero, auto.Spacing); // only the three values carry over

        // Spacing has to be set again on the new grid, because the swap leaves it at zero.
        auto.Spacing = new Vector2(0, 10);
        auto.CellValueArray = new[] { 50f, 80f, 30f };
        LayoutPass.Run(list);
        // Each top is the previous top plus that child's height and the spacing: 0, then 50 + 10 =
        // 60, then 60 + 80 + 10 = 150.
        Assert.Equal(new[] { 0f, 60f, 150f }, items.Select(i => Offsets(i).top));
        Assert.Equal(new[] { 50f, 80f, 30f }, items.Select(i => i.SizeDelta.Y));
        Assert.All(items, i => Assert.Equal(120, i.SizeDelta.X));
        // The heights 50 + 80 + 30 plus two gaps of 10; no gap follows the last child.
        Assert.Equal(180, auto.AllLen);

        // Without values it is the plain grid.
        auto.CellValueArray = null;
        LayoutPass.Run(list);
        // Every row is now the cell height of 40 plus the spacing of 10.
        Assert.Equal(new[] { 0f, 50f, 100f }, items.Select(i => Offsets(i).top));
        // The total length is kept only for per-child values and goes back to 0 without them.
        Assert.Equal(0, auto.AllLen);
        Assert.Null(CommonUtil.ChangeLayoutGroup(null));
    }

    [Fact]
    public void Auto_size_grid_with_widths_stacks_children_sideways_and_sizes_extra_children_by_the_cell()
    {
        var (list, items) = ListWithGrid(3, g =>
        {
            g.CellSize = new Vector2(30, 40);
            g.Constraint = GridLayout.ConstraintKind.FixedRowCount;
            g.ConstraintCount = 1;
        });
        var auto = CommonUtil.ChangeLayoutGroup(list.GetComponent<GridLayout>());
        // Type 2 makes the values widths; the test above leaves Type alone and gets heights.
        auto.Type = 2;
        auto.Spacing = new Vector2(5, 0);
        // Two values for three children: the third takes its width from the cell, 30.
        auto.CellValueArray = new[] { 70f, 20f };
        LayoutPass.Run(list);
        // 70 + 5 = 75, then 75 + 20 + 5 = 100.
        Assert.Equal(new[] { 0f, 75f, 100f }, items.Select(i => Offsets(i).left));
        Assert.Equal(new[] { 70f, 20f, 30f }, items.Select(i => i.SizeDelta.X));
        Assert.All(items, i => Assert.Equal(0, Offsets(i).top));
        // The child without a value counts as well: 70 + 20 + 30 plus two gaps of 5.
        Assert.Equal(130, auto.AllLen);
    }
}
