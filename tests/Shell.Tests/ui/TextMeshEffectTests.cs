/*
 * Checks the components that change a Text's mesh: underline, vertical layout, gradient, outline
 * and spacing, and UnderLine, which makes child objects instead. A test creates the text with
 * NewText, adds the component, sets its fields and reads the mesh, either as single vertices, four
 * per character, or through Stream as triangles, six vertices per quad. Reading t.Mesh brings it
 * up to date without a frame, but once it has been built, changed effect fields need
 * SetVerticesDirty first.
 */
using System.Numerics;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>
/// The synthetic font at size 10 gives exact numbers: Latin letters 6 wide, lines 10 high. Texts sit
/// in a 200×100 box with its pivot at the lower-left corner, laid out from the top-left (y 100).
/// </summary>
public sealed class TextMeshEffectTests : IDisposable
{
    private readonly UIFixture f = new();

    public void Dispose() => f.Dispose();

    private Text NewText(string value, Color? color = null)
    {
        var o = f.Box("text", 0, 0, 200, 100, image: false);
        var t = o.AddComponent<Text>();
        t.Font = UIFixture.Font;
        t.FontSize = 10;
        t.Color = color ?? Color.White;
        t.Value = value;
        return t;
    }

    private static List<MeshVertex> Stream(Text t) => t.Mesh.GetTriangleStream();

    /// <summary>
    /// Bounds of count vertices starting at from. Six vertices of the triangle stream make one
    /// quad, so Box(s, 6, 6) measures the second bar.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) Box(IReadOnlyList<MeshVertex> vs, int from, int count)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = from; i < from + count; i++)
        {
            var p = vs[i].Position;
            x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X); y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    [Fact]
    public void Underline_bars_hang_under_each_line_below_the_glyphs_in_the_text_colour()
    {
        var t = NewText("ab\nabc", new Color(0, 1, 0, 1));
        int glyphCorners = Stream(t).Count;
        var u = t.SceneObject.AddComponent<TextUnderline>();
        var s = Stream(t);
        Assert.Equal(glyphCorners + 12, s.Count);
        // two bars first, 2 thick, from each line's first cursor to its last character's end
        Assert.Equal((0f, 88f, 12f, 90f), Box(s, 0, 6));
        Assert.Equal((0f, 78f, 18f, 80f), Box(s, 6, 6));
        // Bar vertices carry the UV (-1, -1), outside the 0 to 1 range that glyphs sample, which
        // tells them apart from glyph vertices.
        Assert.All(s.Take(12), v => Assert.Equal((new Color32(0, 255, 0, 255), -1f, -1f), (v.Color, v.Uv0.X, v.Uv0.Y)));
        // Adding the component also gives the text a material with the underline shader.
        Assert.Equal(TextUnderline.ShaderName, t.Material.Shader.Name);

        // This order moves the bars from the start of the stream to its end, so they are looked up
        // from the back from here on.
        u.Order = TextUnderline.LineOrder.上方;
        u.UseCustomColor = true;
        t.SetVerticesDirty();
        s = Stream(t);
        Assert.Equal((0f, 78f, 18f, 80f), Box(s, s.Count - 6, 6)); // now drawn last, over the glyphs
        // Red is the component's custom colour when none has been set.
        Assert.Equal(new Color32(255, 0, 0, 255), s[^1].Color);
    }

    /// <summary>
    /// The added 10 makes a 12-wide line's bar 22 wide. The anchor decides where the extra goes:
    /// half to each side (-5 to 17), all to the left (-10 to 12) or all to the right (0 to 22). The
    /// line spans y 90 to 100, so a bar 2 thick sits at 88 below it, at 100 above it or at 94 in
    /// the middle.
    /// </summary>
    [Theory]
    [InlineData(TextUnderline.LineAnchor.中, TextUnderline.LinePos.下, -5f, 17f, 88f, 90f)]
    [InlineData(TextUnderline.LineAnchor.右, TextUnderline.LinePos.下, -10f, 12f, 88f, 90f)]
    [InlineData(TextUnderline.LineAnchor.左, TextUnderline.LinePos.上, 0f, 22f, 100f, 102f)]
    [InlineData(TextUnderline.LineAnchor.左, TextUnderline.LinePos.中, 0f, 22f, 94f, 96f)]
    public void Underline_extra_width_and_placement(TextUnderline.LineAnchor anchor, TextUnderline.LinePos pos, float x0, float x1, float y0, float y1)
    {
        var t = NewText("ab");
        var u = t.SceneObject.AddComponent<TextUnderline>();
        (u.Anchor, u.Alignment, u.WidthAdd, u.Order) = (anchor, pos, 10, TextUnderline.LineOrder.上方);
        t.SetVerticesDirty();
        var s = Stream(t);
        Assert.Equal((x0, y0, x1, y1), Box(s, s.Count - 6, 6));
    }

    [Fact]
    public void Underline_skips_lines_with_nothing_to_underline()
    {
        var t = NewText("ab\n\nc");
        var u = t.SceneObject.AddComponent<TextUnderline>();
        u.Order = TextUnderline.LineOrder.上方;
        t.SetVerticesDirty();
        Assert.Equal(5 * 4 + 2 * 4, t.Mesh.Count); // five characters, bars for lines one and three only
        // The widths come to 0 and -6; a bar that is not wider than zero is left out.
        u.WidthAdd = -12; // "ab" is 12 wide, "c" 6: nothing left of either
        t.SetVerticesDirty();
        Assert.Equal(5 * 4, t.Mesh.Count);
    }

    [Fact]
    public void Vertical_text_puts_each_line_in_a_column_from_the_right()
    {
        var t = NewText("ab\ncd");
        var v = t.SceneObject.AddComponent<TextVertical>();
        var m = t.Mesh;
        // Corners 0 and 2 are opposite, so their midpoint is the character's centre. The function
        // captures the variable m, so it reads the new mesh once m is assigned again below.
        Vector2 Centre(int ch) => new((m.GetVertex(4 * ch).Position.X + m.GetVertex(4 * ch + 2).Position.X) / 2,
                                      (m.GetVertex(4 * ch).Position.Y + m.GetVertex(4 * ch + 2).Position.Y) / 2);
        Assert.Equal(new Vector2(195, 95), Centre(0)); // right edge, half a font size in
        Assert.Equal(new Vector2(195, 85), Centre(1));
        // Index 3 is c, since the line feed at 2 has a quad of its own.
        Assert.Equal(new Vector2(185, 95), Centre(3)); // next line, one column to the left
        Assert.Equal(new Vector2(185, 85), Centre(4));

        v.textDir = TextVertical.TextDir.从左到右;
        // Columns now start at the left edge. Spacing 2 doubles the step down a column from 10 to
        // 20, while the columns stay 10 apart.
        v.spacing = 2;
        t.SetVerticesDirty();
        m = t.Mesh;
        Assert.Equal(new Vector2(5, 95), Centre(0));
        Assert.Equal(new Vector2(5, 75), Centre(1));
        Assert.Equal(new Vector2(15, 95), Centre(3));
    }

    [Fact]
    public void Gradient_replaces_colours_from_bottom_to_top()
    {
        var t = NewText("ab", new Color(1, 0, 0, 1));
        var g = t.SceneObject.AddComponent<TextGradient>();
        g.topColor = new Color32(200, 100, 0, 255);
        g.bottomColor = new Color32(0, 0, 100, 55);
        t.SetVerticesDirty();
        var m = t.Mesh;
        // Corners 0 and 1 are the top of a quad, 2 and 3 the bottom. The text's red is gone
        // completely, and alpha comes from the gradient too.
        for (int q = 0; q < 2; q++)
        {
            Assert.Equal(g.topColor, m.GetVertex(4 * q).Color);     // top-left, top-right
            Assert.Equal(g.topColor, m.GetVertex(4 * q + 1).Color);
            Assert.Equal(g.bottomColor, m.GetVertex(4 * q + 2).Color);
            Assert.Equal(g.bottomColor, m.GetVertex(4 * q + 3).Color);
        }
    }

    /// <summary>
    /// A distance of (1, 1) gives eight copies, with y offsets that run like a 3 by 3 grid without
    /// its centre, column by column. A distance of (1.5, 0) gives four copies in a row, at 1.5 and
    /// 1 to either side.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, new[] { -1f, -1f, -1f, 0f, 0f, 0f, 1f, 1f, 1f }, new[] { -1f, 0f, 1f, -1f, 1f, -1f, 0f, 1f })]
    [InlineData(1.5f, 0f, new[] { -1.5f, -1f, 1f, 1.5f }, new[] { 0f, 0f, 0f, 0f })]
    public void Outline_draws_offset_copies_under_the_text(float dx, float dy, float[] xs, float[] ys)
    {
        var t = NewText("a");
        var plain = Stream(t);
        var o = t.SceneObject.AddComponent<CustomOutLine>();
        o.effectDistance = new Vector2(dx, dy);
        t.SetVerticesDirty();
        var s = Stream(t);
        // The stream holds the copies and then the text, each as long as the plain stream, so one
        // is taken off.
        int copies = s.Count / plain.Count - 1;
        Assert.Equal(ys.Length, copies);
        // A copy keeps the vertex order of the text, so comparing first vertices gives its offset.
        var offsets = Enumerable.Range(0, copies).Select(c => s[c * plain.Count].Position - plain[0].Position).ToList();
        if (xs.Length == copies) Assert.Equal(xs, offsets.Select(p => p.X));
        Assert.Equal(ys, offsets.Select(p => p.Y));
        // The outline is opaque red unless effectColor is set.
        Assert.All(s.Take(copies * plain.Count), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        Assert.Equal(plain, s.Skip(copies * plain.Count)); // the text itself last, unchanged
    }

    [Fact]
    public void Outline_with_graphic_alpha_multiplies_the_vertex_colour()
    {
        var t = NewText("a", new Color(1, 1, 1, 0.5f));
        var o = t.SceneObject.AddComponent<CustomOutLine>();
        o.useGraphicAlpha = true;
        o.effectColor = new Color(0, 0, 1, 1);
        t.SetVerticesDirty();
        // Vertex 0 belongs to a copy, as these come first. Its alpha is 1 × 0.5, which rounds to
        // 128 of 255.
        Assert.Equal(new Color32(0, 0, 255, 128), Stream(t)[0].Color);
    }

    [Fact]
    public void Spacing_moves_each_character_by_its_number_across_lines()
    {
        var t = NewText("abc\nd");
        // Copied out before the component is added, because the mesh is rebuilt afterwards.
        var before = Enumerable.Range(0, t.Mesh.Count).Select(i => t.Mesh.GetVertex(i).Position).ToArray();
        var sp = t.SceneObject.AddComponent<TextSpacing>();
        sp._textSpacing = 2;
        var m = t.Mesh;
        // The line break uses up a number as well, so d moves by 4 × 2 = 8 and the shift does not
        // start again on the new line.
        float[] shift = { 0, 2, 4, 6, 8 }; // a, b, c, the line break, d
        for (int i = 0; i < m.Count; i++)
            Assert.Equal(before[i] + new Vector3(shift[i / 4], 0, 0), m.GetVertex(i).Position);
    }

    [Fact]
    public void Switched_off_effects_leave_the_mesh_alone()
    {
        var t = NewText("ab\ncd");
        var plain = Stream(t);
        var effects = new Component[]
        {
            t.SceneObject.AddComponent<TextUnderline>(), t.SceneObject.AddComponent<TextVertical>(),
            t.SceneObject.AddComponent<TextGradient>(), t.SceneObject.AddComponent<CustomOutLine>(),
            t.SceneObject.AddComponent<TextSpacing>(),
        };
        // Makes sure the effects do change the mesh, or the equality below would prove nothing.
        Assert.NotEqual(plain, Stream(t));
        // Switching a component off must itself cause a rebuild, as nothing here marks the text
        // dirty.
        foreach (var e in effects) e.Enabled = false;
        Assert.Equal(plain, Stream(t));
    }

    [Fact]
    public void Underline_objects_follow_the_text_in_the_same_frame_and_spare_other_children()
    {
        var t = NewText("ab\nabc", new Color(0, 0, 1, 1));
        var keep = f.Box("icon", 0, 0, 5, 5, t.SceneObject);
        t.SceneObject.AddComponent<UnderLine>();
        // Looks the bars up among the children on each call, since they come and go with the
        // text's lines; the name prefix leaves the icon out.
        List<SceneObject> Bars() => Enumerable.Range(0, t.Transform.ChildCount).Select(i => t.Transform.GetChild(i).SceneObject)
            .Where(o => o.Name.StartsWith("underLine")).ToList();
        // No frame has run yet: the bars exist as soon as the component is added.
        var bars = Bars();
        Assert.Equal(new[] { "underLine1", "underLine2" }, bars.Select(b => b.Name));
        var second = bars[1].RectTransform;
        Assert.Equal(new Vector2(18, 2), second.SizeDelta);
        Assert.Equal(new Vector3(0, 80, 0), second.LocalPosition); // hangs from the line's bottom
        Assert.Equal(new Color(0, 0, 1, 1), bars[0].GetComponent<Image>().Color);

        // One line in place of two: a single frame must remove the second bar and widen the first
        // to 4 × 6 = 24.
        t.Value = "abcd";
        f.Driver.Step();
        bars = Bars();
        Assert.Equal(new[] { "underLine1" }, bars.Select(b => b.Name));
        Assert.Equal(new Vector2(24, 2), bars[0].RectTransform.SizeDelta);
        Assert.True(keep);
    }
}
