/*
 * Checks MotionText, which turns sprite, strike-through and link tags in a Text into plain rich
 * text plus child objects. Create first replaces sprites, then strike-through texts, leaving
 * transparent underscore runs whose colour holds the index of a record in MotionDatas. It adds
 * line breaks to make room for tall items and to keep runs whole, and then places images, strike
 * texts and link areas from the finished layout. Most assertions therefore take positions from the
 * layout generator after Create. Click commands come back through the callback given to Create,
 * chosen by the number in the area's name.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>Rich text on the demo font at size 20 (one pixel per unit): placeholders, spacing, items and links.</summary>
public sealed class MotionTextTests : IDisposable
{
    private readonly RichTextFixture f = new();

    /// <summary>
    /// big is four font sizes high, flat has no width, and line_common_white is the bar drawn
    /// through strike-through text.
    /// </summary>
    public MotionTextTests() => f.Atlas("icons", ("star", 40, 40), ("big", 40, 80), ("line_common_white", 4, 2), ("flat", 0, 10));

    public void Dispose() => f.Dispose();

    private static MotionText Widget(Text t) => t.SceneObject.AddComponent<MotionText>();

    /// <summary>
    /// The six digits are the record index and the final 00 is the alpha. Index 1 with three
    /// underscores gives &lt;color=#00000100&gt;___&lt;/color&gt;, which is invisible but still
    /// names its record.
    /// </summary>
    private static string Placeholder(int index, int n) => $"<color=#{index:D6}00>{new string('_', n)}</color>";

    /// <summary>
    /// Ordinary rich-text tags have to pass through unchanged, even though a callback is supplied.
    /// </summary>
    [Theory]
    [InlineData("只有文字，没有标记。")]
    [InlineData("<color=#ff0000ff>红色</color> and <b>bold</b>")]
    public void Text_without_markup_is_left_as_it_is_and_makes_no_children(string value)
    {
        var t = f.Text(value, 400, 200);
        var w = Widget(t);
        w.Create(_ => { });
        Assert.Equal(value, t.Value);
        Assert.Equal(0, t.Transform.ChildCount);
        Assert.Empty(w.MotionDatas);
    }

    [Theory]
    [InlineData(0, 1f, 40f)]    // pixel size
    [InlineData(1, 1.5f, 30f)]  // scale × font size high, width in proportion
    public void A_sprite_gets_a_placeholder_of_its_width_an_empty_line_above_and_an_image_on_its_line(int spriteType, float scale, float size)
    {
        var t = f.Text("ab<spt>icons_star</spt>cd", 400, 200);
        var w = Widget(t);
        float uw = RichTextFixture.Underscore(t);
        // Type 0 takes the sprite's own 40 pixels. Type 1 uses 1.5 × 20 = 30 for the height, and
        // the square sprite gets the same width.
        w.Create(null, spriteType, scale);

        int n = (int)Math.Ceiling(size / uw);
        Assert.Equal("\nab" + Placeholder(0, n) + "cd", t.Value);   // 40 / 20 = 2 font sizes (30 / 20 rounds to even 2): one line above
        var record = Assert.Single(w.MotionDatas);
        Assert.Equal(("icons_star", MotionData.Sprite), (record.key, record.type));

        var image = Assert.Single(w.SpriteObjects);
        Assert.Equal("motionicons_star", image.Name);
        Assert.Equal(new Vector2(size, size), image.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0), image.RectTransform.Pivot);
        Assert.Equal("star", image.GetComponent<Image>().Sprite.Name);
        var lines = t.LayoutGenerator.Lines;
        Assert.Equal(new[] { 0, 1 }, lines.Select(l => l.StartCharIndex));
        float ab = t.LayoutGenerator.GetPreferredWidth("ab", t.GetGenerationSettings(new Vector2(400, 200)));
        var pos = image.RectTransform.LocalPosition;
        // The run starts where "ab" ends; half its width further on is the image's centre, as its
        // pivot is in the middle horizontally.
        Assert.Equal(ab + n * uw / 2, pos.X, 2);                 // centred over the run of underscores
        Assert.Equal(lines[1].TopY - 20, pos.Y, 2);              // bottom edge one font size below its line's top
    }

    [Fact]
    public void Strike_text_before_a_sprite_finds_its_own_record_by_the_index_in_its_tag()
    {
        var t = f.Text("原价<del>99元</del>现价<spt>icons_star</spt>", 600, 200);
        var w = Widget(t);
        w.defaultColorLineAtlasName = "icons";
        w.deLineTxtColor = Color.Red;
        float uw = RichTextFixture.Underscore(t);
        var settings = t.GetGenerationSettings(new Vector2(600, 200));
        // The text is measured at full size, and the scale is applied to the underscore count
        // before rounding up. Rounding first could give a different count.
        int strikeN = (int)Math.Ceiling(t.LayoutGenerator.GetPreferredWidth("99元", settings) / uw * MotionText.strikeFontScale);
        w.Create();

        // sprites are replaced first: the sprite is record 0, the strike-through text record 1
        Assert.Equal(new[] { ("icons_star", 1), ("99元", 2) }, w.MotionDatas.Select(d => (d.key, d.type)));
        // Index 1 stands before index 0 in the text. Matching placeholders to records by reading
        // order would therefore swap the two items.
        Assert.Equal("\n原价" + Placeholder(1, strikeN) + "现价" + Placeholder(0, (int)Math.Ceiling(40 / uw)), t.Value);

        var strike = Assert.Single(w.StrikeObjects);
        var image = Assert.Single(w.SpriteObjects);
        Assert.Equal(("motion99元", "motionicons_star"), (strike.Name, image.Name));
        // The strike text comes first in the sentence, so a swapped lookup would show here as
        // well.
        Assert.True(strike.RectTransform.LocalPosition.X < image.RectTransform.LocalPosition.X);
        var strikeText = strike.GetComponent<Text>();
        Assert.Equal(("99元", 16, TextAnchor.LowerCenter, Color.Red), (strikeText.Value, strikeText.FontSize, strikeText.Alignment, strikeText.Color));
        Assert.Equal(strikeText.PreferredWidth + 3, strike.RectTransform.SizeDelta.X, 2);
        var bar = strike.Transform.Find("line").SceneObject;
        Assert.Equal(new Vector2(strike.RectTransform.SizeDelta.X, 2), bar.RectTransform.SizeDelta);
        Assert.Equal("line_common_white", bar.GetComponent<Image>().Sprite.Name);
        Assert.Equal(Vector2.Zero, bar.RectTransform.AnchoredPosition);
        // Measured from the parent's pivot the bar is half a height up, while it has no offset
        // from its own anchor.
        Assert.Equal(new Vector3(0, strike.RectTransform.SizeDelta.Y / 2, 0), bar.RectTransform.LocalPosition);   // across the middle of the strike text
    }

    [Fact]
    public void A_sprite_written_inside_a_strike_through_text_is_placed_too()
    {
        // Sprites are replaced before strike-through texts, so the strike text already contains
        // the sprite's placeholder when it is taken out of the main text.
        var t = f.Text("<del>旧<spt>icons_star</spt></del>", 600, 200);
        var w = Widget(t);
        w.Create();
        Assert.Equal(new[] { 1, 2 }, w.MotionDatas.Select(d => d.type));
        var strike = Assert.Single(w.StrikeObjects);
        // The zeros are index 000000 followed by alpha 00: the inner placeholder still names
        // record 0, the sprite, and that is how its image gets placed.
        Assert.Matches(new Regex("^旧<color=#00000000>_+</color>$"), strike.GetComponent<Text>().Value);
        Assert.Equal("motionicons_star", Assert.Single(w.SpriteObjects).Name);
    }

    [Fact]
    public void Unknown_sprites_show_their_key_and_zero_width_sprites_keep_a_record_without_a_placeholder()
    {
        var t = f.Text("a<spt>icons_none</spt>b<spt>nounderscore</spt>c<spt>icons_flat</spt>d", 400, 200);
        var w = Widget(t);
        w.Create();
        // The two unknown keys stay as readable text. icons_flat adds nothing between c and d,
        // since a width of 0 needs 0 underscores, yet its record remains.
        Assert.Equal("aicons_nonebnounderscorecd", t.Value);
        Assert.True(f.Console.Any("MontionText图集路径错误:icons,none"));
        // A key without an underscore leaves the sprite part empty, hence the comma with nothing
        // after it.
        Assert.True(f.Console.Any("MontionText图集路径错误:nounderscore,"));
        Assert.Equal("icons_flat", Assert.Single(w.MotionDatas).key);
        Assert.Empty(w.SpriteObjects);
    }

    [Fact]
    public void A_link_over_three_lines_gets_three_areas_from_its_start_across_the_width_to_its_end()
    {
        string words = new('字', 25);
        var t = f.Text("开头<a=go>" + words + "</a>结尾", 200, 300);
        var w = Widget(t);
        w.IsUnderLine = true;
        w.Create(_ => { });

        var link = Assert.Single(w.Links);
        Assert.Equal(("go", words), (link.key, link.contan));
        Assert.Equal(words, t.Value.Substring(link.center, words.Length));
        var areas = RichTextFixture.Children(t, "link_0");
        Assert.Equal(3, areas.Count);
        Assert.Equal(areas, link.value);
        var g = t.LayoutGenerator;
        var first = g.Characters[link.center];
        var last = g.Characters[link.center + words.Length - 1];
        float lh = g.Lines[0].Height;
        // Left, top and width of each area: from the link's first character to the text's edge,
        // then a full line, then from the left edge to the end of its last character.
        var expect = new[]
        {
            (first.CursorPos.X, g.Lines[0].TopY, 200 - first.CursorPos.X),
            (0f, g.Lines[1].TopY, 200f),
            (0f, g.Lines[2].TopY, last.CursorPos.X + last.CharWidth),
        };
        for (int i = 0; i < 3; i++)
        {
            var rt = areas[i].RectTransform;
            // With the pivot at the upper left, LocalPosition is the area's top-left corner and
            // can be compared with the line's top.
            Assert.Equal(new Vector2(0, 1), rt.Pivot);
            Assert.Equal(expect[i].Item1, rt.LocalPosition.X, 2);
            Assert.Equal(expect[i].Item2, rt.LocalPosition.Y, 2);
            // Areas have a minimum size of 38 by 20, so short pieces of a link remain easy to hit.
            Assert.Equal(Math.Max(expect[i].Item3, 38f), rt.SizeDelta.X, 2);
            Assert.Equal(Math.Max(lh, 20f), rt.SizeDelta.Y, 2);
        }
        var bars = RichTextFixture.Children(t, "under0");
        Assert.Equal(3, bars.Count);
        Assert.Equal(expect[2].Item3, bars[2].RectTransform.SizeDelta.X, 2);
        // The underline lies one line height below the line's top, at its lower edge.
        Assert.Equal(g.Lines[2].TopY - lh, bars[2].RectTransform.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_short_link_is_at_least_38_wide_and_its_underline_takes_the_colour_of_its_tag()
    {
        var t = f.Text("看<a=x><color=#ff8000>点</color></a>", 400, 100);
        var w = Widget(t);
        w.IsUnderLine = true;
        w.Create(_ => { });
        var area = Assert.Single(RichTextFixture.Children(t, "link_0"));
        Assert.Equal(38f, area.RectTransform.SizeDelta.X);
        var bar = Assert.Single(RichTextFixture.Children(t, "under0"));
        // 80 in hexadecimal is 128, so the green part is 128 / 255. The tag's colour is used here,
        // not the colour of the Text.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), bar.GetComponent<Image>().Color);
        // The layout also counts the characters of tags: one for "看" and 15 for "<color=#ff8000>"
        // put "点" at index 16.
        Assert.Equal(t.LayoutGenerator.Characters[1 + 15].CursorPos.X, area.RectTransform.LocalPosition.X, 2);  // over "点", past the colour tag
    }

    [Fact]
    public void Link_numbers_count_empty_links_and_a_click_sends_the_command_of_its_number()
    {
        var sent = new List<string>();
        var t = f.Text("<a=empty></a>一<a=second>二</a> <a=third>三</a>", 400, 100);
        t.Canvas.SceneObject.Name = "Canvas";
        var w = Widget(t);
        w.Create(sent.Add);
        Assert.Equal("一二 三", t.Value);
        // The empty link takes number 0 without getting an area, so the following names still
        // match their records.
        Assert.Empty(RichTextFixture.Children(t, "link_0"));
        Assert.Single(RichTextFixture.Children(t, "link_1"));
        var third = Assert.Single(RichTextFixture.Children(t, "link_2"));

        // a pointer click on the area of "link_2" in the canvas
        var rt = third.RectTransform;
        var centre = rt.TransformPoint(new Vector3(rt.Rect.Center, 0));
        f.UI.Click(centre.X, centre.Y);
        // Called with the area object directly; the number in its name selects the command, so the
        // order sent is third, then second.
        w.OnLinkClicked(RichTextFixture.Children(t, "link_1")[0]);
        Assert.Equal(new[] { "third", "second" }, sent);
        Assert.Equal(2, f.Console.Count("点击文本超链接：link_"));

        // A number past the last record and a suffix that is no number both have to be ignored
        // without sending or throwing.
        w.OnLinkClicked(new SceneObject("link_9"));   // no such record
        w.OnLinkClicked(new SceneObject("link_x"));
        Assert.Equal(2, sent.Count);
    }

    [Fact]
    public void Without_a_callback_link_tags_go_but_no_areas_are_made_and_a_click_only_logs()
    {
        var t = f.Text("<a=x>链接</a>", 400, 100);
        var w = Widget(t);
        w.IsUnderLine = true;
        w.Create();
        Assert.Equal("链接", t.Value);
        Assert.Equal(0, t.Transform.ChildCount);
        // An object made by hand with the right name is enough, since the handler works from the
        // name. The click is logged even though nobody receives a command.
        w.OnLinkClicked(new SceneObject("link_0"));
        Assert.True(f.Console.Any("点击文本超链接：link_0"));
    }

    [Fact]
    public void A_link_on_a_line_raised_by_a_tall_sprite_keeps_its_areas_over_its_own_characters()
    {
        // At 20 a character the 13 opening ones need 260 of the 200 available, so the sprite does
        // not end up on the first line.
        var t = f.Text("第一行的字很多很多很多很多" + "<spt>icons_big</spt><a=x>链接</a>", 200, 400);
        var w = Widget(t);
        w.Create(_ => { });
        var link = Assert.Single(w.Links);
        // The breaks added above the sprite's line push the link further along the string, so its
        // start index has to be moved by the same amount.
        Assert.Equal("链接", t.Value.Substring(link.center, 2));
        var g = t.LayoutGenerator;
        int line = g.Lines.Count - 1;
        Assert.True(line >= 3, t.Value);   // 80 high at font 20: three empty lines above the sprite's line (one replaces the wrap)
        var area = Assert.Single(RichTextFixture.Children(t, "link_0"));
        Assert.Equal(g.Characters[link.center].CursorPos.X, area.RectTransform.LocalPosition.X, 2);
        Assert.Equal(g.Lines[line].TopY, area.RectTransform.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_placeholder_split_by_a_wrap_moves_whole_to_the_next_line()
    {
        // Latin letters and underscores do not break: the run is cut by characters, so it is moved down.
        var t = f.Text("abcdefghijklmnop<spt>icons_star</spt>", 180, 400);
        var w = Widget(t);
        w.Create();
        var g = t.LayoutGenerator;
        // Group 2 is the run of underscores; breaks inside the tag are allowed for, so the line
        // check below and not the pattern decides whether the run was split.
        var m = Regex.Match(t.Value, "<color=#[0-9]{6}00>(\n*)(_+)\n*</color>");
        // The break has to stand directly before the colour tag, so that the whole placeholder
        // moves down.
        Assert.Equal('\n', t.Value[m.Index - 1]);
        int lineOfRun = g.Lines.ToList().FindLastIndex(l => l.StartCharIndex <= m.Groups[2].Index);
        int lineOfEnd = g.Lines.ToList().FindLastIndex(l => l.StartCharIndex <= m.Groups[2].Index + m.Groups[2].Length - 1);
        Assert.Equal(lineOfRun, lineOfEnd);
    }

    [Fact]
    public void Items_cut_off_by_the_text_height_are_not_placed_and_old_placeholders_name_no_record()
    {
        // A height of 60 is three font sizes, and the second sprite follows four breaks, so it
        // lies below the visible lines.
        var t = f.Text("<spt>icons_star</spt>一\n二\n三\n四\n五<spt>icons_star</spt>", 400, 60);
        var w = Widget(t);
        w.Create();
        Assert.Equal(2, w.MotionDatas.Count);
        Assert.Single(w.SpriteObjects);   // the second sprite's line is past the text's height

        // Create again on its own output: the placeholders stay text, their indices name no record
        w.Create();
        // The first image is gone once a frame has passed. The second Create found no sprite tags
        // in its own output, so it made no records for the old indices to name.
        f.UI.Driver.Step();
        Assert.Empty(w.MotionDatas);
        Assert.Equal(0, t.Transform.ChildCount);
    }

    [Fact]
    public void A_second_create_leaves_only_its_own_objects()
    {
        var t = f.Text("<spt>icons_star</spt><a=x>链接</a>", 400, 200);
        var w = Widget(t);
        w.IsUnderLine = true;
        w.Create(_ => { });
        // One sprite image, one link area and one underline.
        Assert.Equal(3, t.Transform.ChildCount);
        t.Value = "<del>旧价</del>";
        w.Create(_ => { });
        f.UI.Driver.Step();
        // Objects, links and records of the first text all have to be gone; a leftover area would
        // send a command for text no longer shown.
        var only = Assert.Single(RichTextFixture.Children(t));
        Assert.Equal("motion旧价", only.Name);
        Assert.Empty(w.Links);
        Assert.Equal(new[] { "旧价" }, w.MotionDatas.Select(d => d.key));
    }

    [Fact]
    public void A_script_sets_the_settings_calls_create_and_hears_the_link_command()
    {
        var t = f.Text("<del>旧</del><a=buy>买</a>", 400, 100);
        var w = Widget(t);
        using var env = new Shell.Platform.Lua.LuaEnv();
        // Lua gets this same widget object, so values set in the script can be read back from w in
        // C#.
        env.SetGlobal("w", w);
        env.DoString(@"
            heard = nil
            w.IsUnderLine = true
            w.deLineTxtColor = Color(1, 0, 0, 1)
            w.defaultColorLineAtlasName = 'icons'
            w:Create(function(command) heard = command end, 1, 1.5, 'player')");
        // The name came in as Create's fourth argument. The script set the atlas name but not
        // defaultColorLine, so the latter shows its default.
        Assert.Equal(("player", Color.Red, "line_common_white"), (w.UserName, w.deLineTxtColor, w.defaultColorLine));
        Assert.Single(RichTextFixture.Children(t, "under0"));
        w.OnLinkClicked(RichTextFixture.Children(t, "link_0")[0]);
        // The Lua function was handed over as the callback and stored the command in a global,
        // which is read back while the environment is still open.
        Assert.Equal("buy", env.Eval<string>("return heard"));
        // Called without arguments on text whose link tags are already replaced, so no links are
        // found and the old ones have to be dropped.
        env.DoString("w:Create()");
        Assert.Empty(w.Links);
    }
}
