/*
 * Checks where TextLayoutGenerator puts characters, lines and quads, what it reports as preferred
 * size, how the Text component uses it, and how font bytes are read. Most tests build settings
 * with Settings, call Populate and then read the generator's Characters, Lines or Quads, which
 * hold the result of the latest Populate. Expected numbers follow from the fixed advances of the
 * synthetic font, so a change to that font changes them too.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Tests.UI;

/// <summary>The synthetic face at size 10: letters 6 px, space 5 px, ideographs 10 px, lines 10 px.</summary>
public class TextLayoutTests
{
    private static readonly Font Font = UIFixture.Font;

    /// <summary>
    /// With this pivot x grows to the right from 0 and lines go down into negative y: at size 10
    /// the second line has its top at -10.
    /// </summary>
    private static TextLayoutSettings Settings(float w, float h, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, TextAnchor align = TextAnchor.UpperLeft)
    {
        var s = TextLayoutSettings.Default(Font, 10);
        s.Extent = new Vector2(w, h);
        s.Pivot = new Vector2(0, 1); // left edge at x 0, top edge at y 0
        s.HorizontalOverflow = wrap;
        s.Alignment = align;
        return s;
    }

    [Fact]
    public void Colour_tags_take_no_width_and_keep_their_character_records()
    {
        const string text = "ab<color=#FF000080>cd</color>e";
        var g = new TextLayoutGenerator();
        Assert.True(g.Populate(text, Settings(200, 50)));
        // Each character of the string has a record, tag characters included, and one more marks
        // the end.
        Assert.Equal(text.Length + 1, g.CharacterCount);
        float[] expectX = new float[text.Length + 1];
        float x = 0;
        for (int i = 0; i < text.Length; i++)
        {
            expectX[i] = x;
            // The opening tag is 17 characters long and fills indices 2 to 18, c and d are 19 and
            // 20, the closing tag fills 21 to 28, and e is 29.
            bool inTag = (i >= 2 && i < 19) || (i >= 21 && i < 29);
            Assert.Equal(inTag ? 0f : 6f, g.Characters[i].CharWidth, 3);
            if (!inTag) x += 6;
        }
        expectX[text.Length] = x;
        for (int i = 0; i <= text.Length; i++) Assert.Equal(expectX[i], g.Characters[i].CursorPos.X, 3);
        // Five visible letters of 6 px make 30, the same as for "abcde" without tags.
        Assert.Equal(30f, g.GetPreferredWidth(text, Settings(200, 50)), 3);
        Assert.Equal(g.GetPreferredWidth("abcde", Settings(200, 50)), g.GetPreferredWidth(text, Settings(200, 50)), 3);
        var line = Assert.Single(g.Lines);
        Assert.Equal(new TextLine(0, 10, 0), line);
    }

    /// <summary>
    /// Starts are string indices, so tags count in them though they have no width. In the first row
    /// "aaa bbb" takes 18 + 5 + 18 = 41 of 45 px and ccc no longer fits, so line two starts at 8.
    /// In the last row three ideographs take 30 of 35 px; the second 中 is at 26, after a
    /// 15-character opening tag, two ideographs and an 8-character closing tag.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 45f, new[] { 0, 8 })]                                 // the word that does not fit moves down whole
    [InlineData("aaa <color=#00FF00FF>bbb</color>", 25f, new[] { 0, 4 })]            // a tag before the word opens the next line
    [InlineData("一二三四五", 25f, new[] { 0, 2, 4 })]                                 // ideographs break anywhere
    [InlineData("abcdefgh", 25f, new[] { 0, 4 })]                                    // a word longer than the line breaks by character
    [InlineData("ab\ncd\n\nef", 200f, new[] { 0, 3, 6, 7 })]                          // line feeds always break
    [InlineData("中文abc", 25f, new[] { 0, 2 })]                                      // a break between an ideograph and a letter
    [InlineData("中<color=#ff0000>红色</color>中文", 35f, new[] { 0, 26 })]            // a closing tag stays with the run it closes
    public void Wrapped_lines_start_where_expected(string text, float width, int[] starts)
    {
        var g = new TextLayoutGenerator();
        g.Populate(text, Settings(width, 200));
        Assert.Equal(starts, g.Lines.Select(l => l.StartCharIndex).ToArray());
        for (int i = 0; i < starts.Length; i++)
        {
            Assert.Equal(-10f * i, g.Lines[i].TopY, 3);
            if (starts[i] < text.Length)
            {
                Assert.Equal(0f, g.Characters[starts[i]].CursorPos.X, 3);
                Assert.Equal(-10f * i, g.Characters[starts[i]].CursorPos.Y, 3);
            }
        }
    }

    [Fact]
    public void Vertical_truncation_drops_the_lines_that_do_not_fit_and_their_characters()
    {
        var g = new TextLayoutGenerator();
        // Two ideographs of 10 px fit a 25 px line, so five need three lines, 30 px high; just two
        // whole lines fit in a height of 25.
        var s = Settings(25, 25);
        s.VerticalOverflow = VerticalWrapMode.Truncate;
        g.Populate("一二三四五", s);
        Assert.Equal(2, g.LineCount);
        Assert.Equal(5, g.CharacterCount); // four laid out, plus the end record
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        // The text is the same and the overflow mode differs, so the generator must lay it out
        // again and not keep its last result.
        g.Populate("一二三四五", s);
        Assert.Equal(3, g.LineCount);
        Assert.Equal(6, g.CharacterCount);
    }

    [Fact]
    public void Preferred_height_follows_wrapping_and_line_spacing()
    {
        var g = new TextLayoutGenerator();
        // The extent's height of 0 does not limit the preferred height, which comes from the three
        // wrapped lines.
        var s = Settings(25, 0);
        Assert.Equal(30f, g.GetPreferredHeight("一二三四五", s), 3);
        s.LineSpacing = 1.5f;
        // Spacing stretches the step from one line to the next, 15 px twice, while the last line
        // counts its plain 10.
        Assert.Equal(2 * 15 + 10f, g.GetPreferredHeight("一二三四五", s), 3);
        // Preferred width ignores the wrap width of 25: five ideographs on one line take 50.
        Assert.Equal(50f, g.GetPreferredWidth("一二三四五", s), 3);
    }

    /// <summary>
    /// "ab" is 12 by 10 in an extent of 100 by 50, which leaves 88 and 40 free. The centre takes
    /// half of each, 44 and 20, and the lower right takes it all.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 44f, -20f)]
    [InlineData(TextAnchor.LowerRight, 88f, -40f)]
    public void Alignment_moves_lines_inside_the_extent(TextAnchor align, float x, float top)
    {
        var g = new TextLayoutGenerator();
        g.Populate("ab", Settings(100, 50, align: align));
        Assert.Equal(x, g.Characters[0].CursorPos.X, 3);
        Assert.Equal(top, g.Lines[0].TopY, 3);
    }

    [Fact]
    public void Pixels_per_unit_scales_every_position()
    {
        var g = new TextLayoutGenerator();
        var s = Settings(100, 50);
        // Size 10 is laid out as 20, so the second letter starts at 12 and the line is 20 high.
        s.ScaleFactor = 2;
        g.Populate("ab", s);
        Assert.Equal(12f, g.Characters[1].CursorPos.X, 3);
        Assert.Equal(20, g.Lines[0].Height);
    }

    [Fact]
    public void Drawing_generator_makes_one_quad_per_character_with_tag_colours()
    {
        const string text = "a<color=#FF000080>b</color> 中";
        var g = new TextLayoutGenerator(buildsQuads: true);
        g.Populate(text, Settings(200, 50));
        Assert.Equal(4 * g.CharacterCountVisible, g.Quads.Count);
        // Tag characters and the space have quads as well, so the quad of string index i starts at
        // 4 * i. Colour lookups and the checks below rely on that.
        Assert.Equal(4 * text.Length, g.Quads.Count);
        // b is at index 18, after a and the 17-character tag; its alpha 0x80 is 128.
        var b = g.Quads[4 * 18];
        Assert.Equal(new Color32(255, 0, 0, 128), b.Color);
        Assert.Equal(new Color32(255, 255, 255, 255), g.Quads[0].Color);
        // a tag's quad has no area; a glyph's spans its box and samples the atlas
        Assert.True(Enumerable.Range(0, 4).All(k => g.Quads[4 * 1 + k].Position == g.Quads[4 * 1].Position));
        // The last character's quad: corner 0 is the upper left and corner 2 the lower right.
        var q = g.Quads.Skip(4 * (text.Length - 1)).Take(4).ToArray();
        Assert.True(q[2].Position.X - q[0].Position.X >= 9 && q[0].Position.Y > q[2].Position.Y);
        Assert.NotNull(g.Atlas);
        // V runs up from the bottom while the pixel rows run down from the top, hence 1 - V. The
        // sample is taken 4 px inside the glyph's corner, and + 3 picks the alpha byte of its
        // four-byte pixel.
        int ax = (int)(q[0].Uv0.X * GlyphAtlas.Size), ay = (int)MathF.Round((1 - q[0].Uv0.Y) * GlyphAtlas.Size);
        int mx = ax + 4, my = ay + 4;
        Assert.True(g.Atlas.Texture.Pixels[(my * GlyphAtlas.Size + mx) * 4 + 3] > 200);

        // across line feeds and wraps, quad i still belongs to string index i
        const string lines = "ab\n<color=#00FF00FF>cd</color> efgh";
        g.Populate(lines, Settings(25, 100));
        Assert.Equal(new[] { 0, 3, 31 }, g.Lines.Select(l => l.StartCharIndex).ToArray());
        Assert.Equal(4 * lines.Length, g.Quads.Count);
        // Index 0 is a, 18 lies inside the opening tag, 20 is c, and 31 and 34 are the first and
        // last letters of the wrapped word.
        foreach (int i in new[] { 0, 18, 20, 31, 34 })
        {
            var c = g.Characters[i];
            Assert.Equal(MathF.Round(c.CursorPos.X), g.Quads[4 * i].Position.X, 0);
            // The quad must lie within the 10 px line box that hangs below its cursor.
            Assert.True(g.Quads[4 * i].Position.Y <= c.CursorPos.Y && g.Quads[4 * i + 2].Position.Y >= c.CursorPos.Y - 10);
        }
    }

    [Fact]
    public void Text_component_builds_its_mesh_in_local_units_and_measures_with_a_separate_generator()
    {
        using var f = new UIFixture();
        var scaler = f.Canvas.SceneObject.AddComponent<CanvasScaler>();
        // The fixture's screen is 1000 by 800, which is twice this resolution.
        scaler.ReferenceResolution = new Vector2(500, 400); // 2 pixels per unit
        var o = f.Box("t", 0, 0, 100, 30, image: false);
        var t = o.AddComponent<Text>();
        t.Font = Font;
        t.FontSize = 10;
        t.Value = "abc";
        f.Driver.Step();
        Assert.Equal(2f, t.PixelsPerUnit, 3);
        Assert.Equal(12, t.Mesh.Count);
        // The generator works in pixels, so a letter of 6 units advances 12 here.
        Assert.Equal(3 * 12f, t.DrawingGenerator.Characters[3].CursorPos.X - t.DrawingGenerator.Characters[0].CursorPos.X, 3);
        Assert.Equal(18f, t.PreferredWidth, 3); // 36 pixels at 2 per unit
        Assert.Equal(4, t.DrawingGenerator.CharacterCount);
        // Fills the measuring generator with a longer text; the drawing one must still hold the
        // three letters and the end record.
        t.LayoutGenerator.Populate("zzzzzz", t.GetGenerationSettings(new Vector2(100, 30)));
        Assert.Equal(4, t.DrawingGenerator.CharacterCount);

        // a nested canvas (sorted on its own) draws at its root's scale
        var nested = f.Box("nested", 0, 0, 100, 30, image: false);
        var inner = nested.AddComponent<Canvas>();
        inner.OverrideSorting = true;
        var t2 = f.Box("t2", 0, 0, 100, 30, nested, image: false).AddComponent<Text>();
        t2.Font = Font;
        t2.Value = "abc";
        Assert.Equal(2f, t2.PixelsPerUnit, 3);
        // The text belongs to the nearest canvas, even though its scale comes from the root.
        Assert.Equal(inner, t2.Canvas);
    }

    [Fact]
    public void Font_faces_come_out_of_a_collection_and_bad_bytes_give_nothing()
    {
        var face = FontFace.TryParse(SyntheticFont.Build());
        Assert.NotNull(face);
        Assert.Equal(1000, face.UnitsPerEm);
        Assert.Equal(SyntheticFont.WideAdvance, face.Advance(face.GlyphIndex('字')));
        Assert.Null(FontFace.TryParse(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }));

        // the same face wrapped as the only member of a collection: table offsets count from the file start
        var ttf = SyntheticFont.Build();
        // The header takes 16 bytes: the tag, the version, the number of faces and one offset,
        // which points to the face at 16.
        var ttc = new byte[16 + ttf.Length];
        "ttcf"u8.CopyTo(ttc);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 16);
        ttf.CopyTo(ttc, 16);
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // The table directory starts 12 bytes into the face and has 16 bytes per entry, with
            // the table's offset at byte 8 of the entry. Each offset grows by 16, the distance the
            // face has moved.
            var at = ttc.AsSpan(16 + 12 + i * 16 + 8, 4);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(at, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(at) + 16);
        }
        // TryParse takes a single face and returns null for a collection, so ExtractFace has to
        // come first.
        Assert.Null(FontFace.TryParse(ttc));
        var split = FontFace.TryParse(FontCollection.ExtractFace(ttc, 0));
        Assert.NotNull(split);
        Assert.Equal(SyntheticFont.LatinAdvance, split.Advance(split.GlyphIndex('a')));
        // The collection has one face, so index 1 is out of range and throws.
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc, 1));
        // Capture must begin before the first layout, as that is when the unreadable font is
        // reported.
        using var console = new ConsoleCapture();
        var g = new TextLayoutGenerator();
        var s = TextLayoutSettings.Default(new Font("broken", new byte[20]), 10);
        Assert.False(g.Populate("abc", s));
        Assert.Equal(0, g.CharacterCount);
        Assert.False(g.Populate("abcd", s));
        Assert.Equal(0f, g.GetPreferredWidth("abc", s));
        Assert.Single(console.Lines, l => l.Text.Contains("字体数据无法读取:broken")); // reported once, not on every layout
    }
}
