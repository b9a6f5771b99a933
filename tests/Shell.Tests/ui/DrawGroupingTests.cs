/*
 * Checks how DrawGrouping gathers graphics that share texture, shader and clip into groups, while
 * those that overlap keep their order on screen. Graphics go to Add from the bottom up, and Groups
 * then shows which of them were joined. Hand-made cases pin the rule, and random screens are
 * compared with PlainGrouping, a slow version of the same rule. The last test compares two ways of
 * finding a graphic's bounds on screen.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Tests.UI;

public class DrawGroupingTests
{
    private static readonly Texture2D T1 = new(1, 1), T2 = new(1, 1);

    /// <summary>
    /// Lets a test speak of entries by letter: Add fills it and Order reads it. Writing through the
    /// indexer lets the letters be used again after g.Clear.
    /// </summary>
    private readonly Dictionary<DrawEntry, string> names = new();

    private string Order(DrawGrouping g) =>
        string.Join(" | ", g.Groups.Select(grp => string.Join(",", grp.Entries.Select(e => names[e]))));

    /// <summary>
    /// The vector holds left, bottom, right and top, not a width and height. Each box runs from 0
    /// to 10 upwards, so x0 and x1 alone decide what overlaps.
    /// </summary>
    private void Add(DrawGrouping g, string name, Texture2D t, float x0, float x1, string shader = "", Rect? clip = null) =>
        names[g.Add(null, t, shader, clip, Matrix4x4.Identity, new Vector4(x0, 0, x1, 10))] = name;

    [Fact]
    public void A_graphic_moves_back_to_its_texture_only_over_graphics_it_does_not_overlap()
    {
        var g = new DrawGrouping();
        Add(g, "a", T1, 0, 10);
        Add(g, "b", T2, 0, 10);   // on top of a
        Add(g, "c", T1, 20, 30);  // clear of b: may join a
        Add(g, "d", T2, 20, 30);  // joins b, on top of c in the same spot: groups still draw a,c then b,d
        Assert.Equal("a,c | b,d", Order(g));

        g.Clear();
        Add(g, "a", T1, 0, 10);
        Add(g, "b", T2, 0, 10);
        Add(g, "c", T1, 5, 15);   // overlaps b: must stay above it
        Assert.Equal("a | b | c", Order(g));
    }

    [Fact]
    public void Shader_and_clip_keep_graphics_apart()
    {
        var g = new DrawGrouping();
        Add(g, "a", T1, 0, 10);
        Add(g, "b", T1, 20, 30, shader: "gray");
        Add(g, "c", T1, 40, 50, clip: new Rect(0, 0, 5, 5));
        Add(g, "d", T1, 60, 70);
        // d matches only a's group in shader and clip as well as texture, and it may go back past
        // b and c because it overlaps neither.
        Assert.Equal("a,d | b | c", Order(g));
    }

    // The rule in its plainest form: a graphic joins the nearest of the last 16 groups with its
    // texture unless a group in between has a member under it.
    private static List<int> PlainGrouping(List<(Texture2D Texture, Vector4 Bounds)> graphics)
    {
        var groups = new List<(Texture2D Texture, List<Vector4> Members)>();
        var placed = new List<int>();
        foreach (var (t, b) in graphics)
        {
            // Stays -1 when nothing suitable is found, and the graphic then opens a new group at
            // the end.
            int target = -1;
            for (int k = groups.Count - 1; k >= 0 && k >= groups.Count - 16; k--)
            {
                // Texture is tested before overlap: a graphic may join a group whose members it
                // covers, since it is added after them and so is still drawn on top.
                if (groups[k].Texture == t) { target = k; break; }
                // The comparisons are strict, so boxes that only touch, such as 0 to 10 and 10 to
                // 20, do not overlap. A box of no width at 5 does overlap 0 to 10, and the random
                // sizes below include 0.
                if (groups[k].Members.Any(m => m.X < b.Z && b.X < m.Z && m.Y < b.W && b.Y < m.W)) break;
            }
            if (target < 0) { groups.Add((t, new List<Vector4>())); target = groups.Count - 1; }
            groups[target].Members.Add(b);
            placed.Add(target);
        }
        return placed;
    }

    [Fact]
    public void Grouping_matches_a_scan_of_every_member_on_random_screens()
    {
        var textures = new[] { T1, T2, new Texture2D(1, 1) };
        // The fixed seed gives the same screens on each run, so a failing round can be repeated.
        var rng = new Random(11);
        for (int round = 0; round < 300; round++)
        {
            var graphics = new List<(Texture2D, Vector4)>();
            int count = rng.Next(1, 120);
            for (int i = 0; i < count; i++)
            {
                // small widgets, whole-screen panels, and boxes off screen or past the grid's far edge
                float x = rng.Next(4) switch { 0 => rng.Next(-900, 0), 1 => rng.Next(4000, 9000), _ => rng.Next(0, 1300) };
                float y = rng.Next(-200, 900);
                float w = rng.Next(6) == 0 ? rng.Next(600, 5000) : rng.Next(0, 70);
                float h = rng.Next(6) == 0 ? rng.Next(600, 5000) : rng.Next(0, 50);
                graphics.Add((textures[rng.Next(textures.Length)], new Vector4(x, y, x + w, y + h)));
            }
            var g = new DrawGrouping();
            // ToList makes all the adds happen here, once and in order, before any group is looked
            // up.
            var placed = graphics.Select(e => g.Add(null, e.Item1, "", null, Matrix4x4.Identity, e.Item2)).ToList();
            // Turns each entry into the index of its group, the same form PlainGrouping returns,
            // so the groups' order is compared as well as their members.
            var actual = placed.Select(e => g.Groups.ToList().FindIndex(grp => grp.Entries.Contains(e))).ToList();
            Assert.Equal(PlainGrouping(graphics), actual);
        }
    }

    [Theory]
    [InlineData(1f, 1f, 0f)]    // canvas space as it is
    [InlineData(1.5f, 0.75f, 0f)] // scaled
    [InlineData(-2f, 1f, 0f)]   // mirrored
    [InlineData(1f, 1f, 0.3f)]  // turned: every vertex is placed
    public void Screen_bounds_agree_with_placing_every_vertex(float sx, float sy, float turn)
    {
        using var f = new UIFixture();
        var box = f.Box("label", 40, 30, 200, 60, image: false);
        var text = box.AddComponent<Text>();
        text.Font = UIFixture.Font;
        text.FontSize = 12;
        text.Value = "mixed <color=#FF0000FF>tags</color> and 文字";
        var mesh = text.Mesh;
        // System.Numerics applies the left factor first, so a vertex is scaled, turned and moved
        // before LocalToWorld places it.
        var m = Matrix4x4.CreateScale(sx, sy, 1) * Matrix4x4.CreateRotationZ(turn) * Matrix4x4.CreateTranslation(17, -9, 0) * text.Transform.LocalToWorld;
        // There is no tolerance here: ScreenBounds must give the very same floats as placing all
        // the vertices.
        Assert.Equal(DrawGrouping.MeshBounds(mesh, m), DrawGrouping.ScreenBounds(text, mesh, m));
        // Both must also agree when there is no text, and the mesh is read again because the one
        // held above belongs to the old text.
        text.Value = "";
        Assert.Equal(DrawGrouping.MeshBounds(text.Mesh, m), DrawGrouping.ScreenBounds(text, text.Mesh, m));
    }
}
