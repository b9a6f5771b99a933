/*
 * Checks MotionTextChat, which rewrites chat markup in a Text and adds child objects over it.
 * Create turns each known face tag into a run of transparent underscores that reserves its width,
 * then lays an image over the run; link tags become plain text with a clickable area and an
 * underline. The tests compare the rewritten string first and then use indices into it to look up
 * characters and lines in the layout generator, so string and layout have to stay in step.
 * RichTextFixture supplies the font, the atlas, the captured console and the pointer.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>Chat lines on the demo font at size 20: faces of the "chatface" atlas, animated faces and underlined links.</summary>
public sealed class MotionTextChatTests : IDisposable
{
    /// <summary>
    /// The last two digits are a zero alpha: the underscores inside keep their width in the layout
    /// but are not seen.
    /// </summary>
    private const string Face = "<color=#00000000>";
    private readonly RichTextFixture f = new();

    /// <summary>
    /// The three e1_ sprites are the frames of one animation. a_b_c is a real sprite too, so its
    /// test fails on the form of the name and not on a missing picture.
    /// </summary>
    public MotionTextChatTests() =>
        f.Atlas("chatface", ("smile", 24, 24), ("happy", 24, 24), ("a_b_c", 24, 24), ("e1_00", 24, 24), ("e1_01", 24, 24), ("e1_02", 24, 24));

    public void Dispose() => f.Dispose();

    private static MotionTextChat Widget(Text t) => t.SceneObject.AddComponent<MotionTextChat>();

    [Fact]
    public void Two_faces_and_a_link_make_two_images_and_an_underlined_area_whose_click_sends_the_command()
    {
        var sent = new List<string>();
        var t = f.Text("阿明：你好<spt>smile</spt>看<a=player:阿明>阿明的名片</a><spt>happy</spt>", 600, 100);
        var w = Widget(t);
        float uw = RichTextFixture.Underscore(t);
        w.Create(sent.Add);

        // Rounded up so that the run is at least as wide as the face: underscores 10 wide would
        // give 24 / 10 = 2.4, so 3.
        string run = Face + new string('_', (int)Math.Ceiling(24 / uw)) + "</color>";
        Assert.Equal("阿明：你好" + run + "看阿明的名片" + run, t.Value);
        Assert.Equal(new[] { "smile", "happy" }, w.FaceKeys);
        var faces = RichTextFixture.Children(t).Where(o => o.Name.StartsWith("motion")).ToList();
        Assert.Equal(new[] { "motionsmile", "motionhappy" }, faces.Select(o => o.Name));
        // Faces must not take pointer hits, or they would block a link lying under them.
        Assert.All(faces, o => Assert.False(o.GetComponent<Image>().RaycastTarget));
        Assert.All(faces, o => Assert.Null(o.GetComponent<UISpriteAnimation>()));

        // centred on the middle of the line, over the middle of its run
        var g = t.LayoutGenerator;
        var m = Regex.Match(t.Value, "(?<=<color=#00000000>)_+");
        // Halfway between the left edge of the first underscore and the right edge of the last.
        // The match index serves directly as a character index because the layout counts tag
        // characters as well.
        float mid = (g.Characters[m.Index].CursorPos.X + g.Characters[m.Index + m.Length - 1].CursorPos.X + uw) / 2;
        var rt = faces[0].RectTransform;
        Assert.Equal(new Vector2(24, 24), rt.SizeDelta);
        Assert.Equal(mid, rt.LocalPosition.X, 2);
        // 10 is half the font size and 12 half the face's height, so this is the bottom edge of a
        // face centred on the line.
        Assert.Equal(g.Lines[0].TopY - 10 - 12, rt.LocalPosition.Y, 2);

        var area = Assert.Single(RichTextFixture.Children(t, "link_0"));
        var bar = Assert.Single(RichTextFixture.Children(t, "under0"));
        Assert.Equal(t.Color, bar.GetComponent<Image>().Color);
        Assert.Equal(area.RectTransform.SizeDelta.X, bar.RectTransform.SizeDelta.X, 2);
        var link = Assert.Single(w.Links);
        Assert.Equal("阿明的名片", t.Value.Substring(link.center, 5));

        // The area's centre is in local coordinates; TransformPoint turns it into the point where
        // the pointer has to click.
        var centre = area.RectTransform.TransformPoint(new Vector3(area.RectTransform.Rect.Center, 0));
        f.UI.Click(centre.X, centre.Y);
        Assert.Equal(new[] { "player:阿明" }, sent);
        Assert.True(f.Console.Any("点击文本超链接：link_0"));
        Assert.True(f.Console.Any("发送超链接指令：player:阿明"));
    }

    [Theory]
    [InlineData("e1_00", true)]
    [InlineData("smile", false)]   // five letters, no "_"
    [InlineData("a_b_c", false)]   // three parts
    public void Only_five_letter_two_part_names_are_animated(string name, bool animated)
    {
        var t = f.Text($"<spt>{name}</spt>", 300, 60);
        Widget(t).Create();
        var face = Assert.Single(RichTextFixture.Children(t, "motion" + name));
        var animation = face.GetComponent<UISpriteAnimation>();
        Assert.Equal(animated, animation != null);
        if (!animated) return;
        Assert.Equal((8, "chatface", "e1_", 3), (animation.framesPerSecond, animation.AtlasName, animation.namePrefix, animation.frames));
        var image = face.GetComponent<Image>();
        Assert.Same(image, animation.Image);
        var shown = new List<string>();
        // 30 steps of 1/60 s make half a second, four frame changes at 8 per second. A name is
        // noted when it changes, and Take(4) leaves out a possible fifth at the very end.
        for (int i = 0; i < 30; i++)
        {
            f.UI.Driver.Step(1f / 60f);
            if (shown.Count == 0 || shown[^1] != image.Sprite.Name) shown.Add(image.Sprite.Name);
        }
        Assert.Equal(new[] { "e1_00", "e1_01", "e1_02", "e1_00" }, shown.Take(4));
    }

    [Fact]
    public void With_event_type_0_a_link_click_comes_through_the_event_listener()
    {
        var sent = new List<string>();
        var t = f.Text("<a=go>走</a>", 300, 60);
        Widget(t).Create(sent.Add, 0);
        var area = Assert.Single(RichTextFixture.Children(t, "link_0"));
        Assert.Null(area.GetComponent<UGUIClickHandler>());
        // Called directly rather than by pointer: event type 0 attaches a UIEventListener in place
        // of the click handler.
        area.GetComponent<UIEventListener>().onClick(area);
        Assert.Equal(new[] { "go" }, sent);
    }

    [Fact]
    public void A_face_split_by_a_wrap_moves_whole_to_the_next_line()
    {
        var t = f.Text("abcdefghijklmn<spt>smile</spt>", 150, 200);
        Widget(t).Create();
        var g = t.LayoutGenerator;
        var m = Regex.Match(t.Value, "(?<=<color=#00000000>)_+");
        // The line break goes before the colour tag, not between the tag and its underscores.
        Assert.Equal("\n" + Face, t.Value.Substring(m.Index - Face.Length - 1, Face.Length + 1));
        var lines = g.Lines.ToList();
        // A character's line is the last one that starts at or before it; the first and last
        // underscore have to give the same line.
        Assert.Equal(lines.FindLastIndex(l => l.StartCharIndex <= m.Index), lines.FindLastIndex(l => l.StartCharIndex <= m.Index + m.Length - 1));
        Assert.Single(RichTextFixture.Children(t, "motionsmile"));
    }

    [Fact]
    public void A_face_cut_off_by_the_text_height_is_not_placed_but_keeps_its_entry()
    {
        // Four breaks put the second face on the fifth line, while a height of 40 is just two font
        // sizes.
        var t = f.Text("<spt>smile</spt>\n\n\n\n<spt>happy</spt>", 300, 40);
        var w = Widget(t);
        w.Create();
        Assert.Equal(new[] { "smile", "happy" }, w.FaceKeys);
        Assert.Equal(new[] { "motionsmile" }, RichTextFixture.Children(t).Select(o => o.Name));
    }

    [Fact]
    public void Unknown_faces_show_their_name_and_a_second_create_leaves_only_its_own_children()
    {
        var t = f.Text("<spt>nosuch</spt><spt>smile</spt><a=x>链接</a>", 400, 60);
        var w = Widget(t);
        w.Create(_ => { });
        Assert.StartsWith("nosuch" + Face, t.Value);
        Assert.True(f.Console.Any("DodadezOduvOvov图集路径错误:nosuch"));
        Assert.Equal(3, t.Transform.ChildCount);   // face, link area, underline

        t.Value = "<spt>happy</spt>新消息";
        w.Create();
        // A frame is stepped before counting, so the old children need not vanish during Create
        // itself.
        f.UI.Driver.Step();
        Assert.Equal(new[] { "motionhappy" }, RichTextFixture.Children(t).Select(o => o.Name));
        w.ClearImages();
        f.UI.Driver.Step();
        Assert.Equal(0, t.Transform.ChildCount);
    }
}
