/*
 * Tests the scrolling widgets and the default UI factory with simulated pointer input: the
 * ScrollCircle joystick, a VMScrollRect nested in a ScrollView, and the texts and images made by
 * DefaultUI. Joystick tests start from NewStick, whose callbacks write into a Stick, so a test can
 * move the pointer and then read what was reported. xUnit builds a new instance for each test,
 * which gives each its own fixture, and Dispose puts back the static UISeams hooks.
 */
using System.Numerics;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class ScrollWidgetTests : IDisposable
{
    private readonly UIFixture f = new();

    public void Dispose()
    {
        UISeams.Reset();
        f.Dispose();
    }

    /// <summary>
    /// Holds a joystick with its two images and records what its callbacks report: direction
    /// changes, drag ends as a pair of numbers, and the number of taps.
    /// </summary>
    private sealed class Stick
    {
        public ScrollCircle Circle;
        public SceneObject Bg, Icon;
        public readonly List<Vector2> Changes = new();
        public readonly List<(float, float)> Ends = new();
        public int Clicks;
    }

    private Stick NewStick()
    {
        var area = f.Box("area", 0, 0, 400, 400);
        var s = new Stick { Bg = f.Box("bg", 0, 0, 200, 200, area), Icon = f.Box("icon", 0, 0, 40, 40, area) };
        s.Circle = area.AddComponent<ScrollCircle>();
        s.Circle.Init(s.Bg, s.Icon, 1, 0);
        s.Circle.SetChangeCallback(d => s.Changes.Add(d));
        s.Circle.SetDragEndAction((t, dy) => s.Ends.Add((t, dy)));
        s.Circle.SetClickAction(() => s.Clicks++);
        return s;
    }

    [Fact]
    public void Joystick_follows_the_drag_within_its_radius_and_reports_direction_changes()
    {
        var s = NewStick();
        Assert.Equal(100, s.Circle.Radius); // half the background's width
        f.Down(100, 100);
        // The first move only starts the drag. The background jumps to this point, (115, 100),
        // which becomes the centre that later moves are measured from.
        f.Move(115, 100); // past the drag threshold: the drag starts here
        Assert.True(s.Circle.IsDragging);
        Assert.True(s.Bg.ActiveSelf && s.Icon.ActiveSelf);
        Assert.Equal(new Vector2(115, 100), s.Bg.RectTransform.AnchoredPosition);
        f.Move(190, 100);
        f.Move(265, 100);
        f.Move(265, 100);
        // The pointer is 150 right of the centre, but the icon stops at the radius: 115 + 100 =
        // 215.
        Assert.Equal(new Vector2(215, 100), s.Icon.RectTransform.AnchoredPosition);
        Assert.Equal(-90f, s.Circle.iconRotation, 3);
        f.Wait(0.5f);
        f.Up(265, 100);
        Assert.False(s.Circle.IsDragging);
        Assert.False(s.Bg.ActiveSelf || s.Icon.ActiveSelf);
        // the first drag frame always reports; then one change to the right; (0, 0) on release
        Assert.Equal(new[] { Vector2.Zero, new Vector2(1, 0), Vector2.Zero }, s.Changes);
        var (duration, travel) = Assert.Single(s.Ends);
        // The 0.5 s wait plus the few frames of the moves and the release.
        Assert.InRange(duration, 0.5f, 0.6f);
        Assert.Equal(0, travel);
        Assert.Equal(0, s.Clicks); // the release after a drag is no tap

        // With the drag over, a plain click counts as a tap again.
        f.Click(50, 50);
        Assert.Equal(1, s.Clicks);
    }

    /// <summary>
    /// Angles are in degrees, 0 pointing up and growing counter-clockwise: left is 90, down 180,
    /// and right is the -90 of the test above.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, 0f)]
    [InlineData(-60f, 0f, 90f)]
    [InlineData(0f, -60f, 180f)]
    public void The_icon_points_along_the_drag(float dx, float dy, float rotation)
    {
        var s = NewStick();
        f.Down(200, 200);
        // Starts the drag, so (200, 212) is the centre. The 60 unit offsets stay inside the radius
        // of 100, and the icon lands exactly on the pointer.
        f.Move(200, 212);
        f.Move(200 + dx, 212 + dy);
        Assert.Equal(rotation, s.Circle.iconRotation, 3);
        Assert.Equal(new Vector2(200 + dx, 212 + dy), s.Icon.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_tap_while_dragging_calls_no_click_action()
    {
        var s = NewStick();
        f.Down(100, 100);
        f.Move(120, 100);
        // Called directly because the button is still held: through normal input a click comes
        // only with the release, when the drag ends too.
        s.Circle.OnPointerClick(f.Events.Pointer);
        Assert.Equal(0, s.Clicks);
    }

    [Fact]
    public void Nested_view_hands_a_drag_across_its_axis_to_the_parent_for_the_whole_drag()
    {
        var outerView = f.Box("outer", 0, 0, 300, 300);
        var outerContent = f.Box("outerContent", 0, -300, 300, 600, outerView);
        var outer = outerView.AddComponent<ScrollView>();
        (outer.Content, outer.Horizontal, outer.MovementType) = (outerContent.RectTransform, false, ScrollView.Movement.Unrestricted);
        var innerView = f.Box("inner", 0, 300, 300, 100, outerContent); // on screen at y 0…100
        var innerContent = f.Box("innerContent", 0, 0, 900, 100, innerView);
        // Both views move unrestricted and without inertia, so neither a pull back to the edge nor
        // a glide after release disturbs the exact positions checked below.
        var inner = innerView.AddComponent<VMScrollRect>();
        (inner.Content, inner.MovementType, inner.Inertia, outer.Inertia) = (innerContent.RectTransform, ScrollView.Movement.Unrestricted, false, false);
        inner.SetParentScroll(outer);

        // mainly vertical: the outer view moves, and keeps the drag when it turns sideways
        f.Down(150, 50);
        // The step (2, 20) is mainly vertical, so the drag goes to the outer view. Travel counts
        // from here: the next move adds 20 in y, taking the content from -300 to -280, and its 48
        // in x moves nothing.
        f.Move(152, 70);
        f.Move(200, 90);
        f.Up(200, 90);
        Assert.False(inner.dragOwn);
        Assert.True(inner.IsHorizontal); // neither axis set: horizontal
        Assert.Equal(new Vector2(0, -280), outerContent.RectTransform.AnchoredPosition);
        Assert.Equal(Vector2.Zero, innerContent.RectTransform.AnchoredPosition);

        // mainly horizontal: the inner view's own
        outerContent.RectTransform.AnchoredPosition = new Vector2(0, -300);
        // The step (20, 2) is mainly horizontal, so the inner view keeps this drag. From x = 170
        // to 100 its content moves by -70.
        f.Down(150, 50);
        f.Move(170, 52);
        f.Move(100, 52);
        f.Up(100, 52);
        Assert.True(inner.dragOwn);
        Assert.Equal(new Vector2(-70, 0), innerContent.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(0, -300), outerContent.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Default_texts_and_images_take_the_game_font_and_the_ui_layer()
    {
        var font = UIFixture.Font;
        var sprite = new Sprite("star", new Texture2D(32, 16), new Rect(0, 0, 32, 16), new Vector2(0.5f, 0.5f));
        UISeams.GameFont = () => font;
        UISeams.UiLayer = () => 5;
        UISeams.SpriteDictionary = a => a == "icons" ? new Dictionary<string, Sprite> { ["star"] = sprite } : null;
        var parent = f.Box("p", 50, 50, 100, 100);
        // A scaled parent shows that the child gets a local scale of 1; keeping its world scale
        // would give 0.5.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);

        // Without a parent CreateText returns the new object, while the overload with a parent
        // returns the Text component itself.
        var root = DefaultUI.CreateText();
        var t = root.GetComponent<Text>();
        Assert.Equal(("Text", "New Text", 20, false, false), (root.Name, t.Value, t.FontSize, t.RaycastTarget, t.SupportRichText));
        Assert.Same(font, t.Font);
        Assert.Equal(Color.White, t.Color);

        var child = DefaultUI.CreateText(parent.Transform, 12);
        Assert.Equal((12, TextAnchor.MiddleCenter, 5), (child.FontSize, child.Alignment, child.SceneObject.Layer));
        Assert.Equal((Vector3.One, Vector3.Zero), (child.Transform.LocalScale, child.Transform.LocalPosition));

        var img = DefaultUI.CreateImage(parent.Transform, "icons", "star");
        Assert.Equal(("Image", 5, false), (img.Name, img.SceneObject.Layer, img.RaycastTarget));
        Assert.Same(sprite, img.Sprite);
        // The image takes the sprite's own 32×16 size.
        Assert.Equal(new Vector2(32, 16), img.RectTransform.Size);
        // The atlas exists but has no sprite under an empty name, so the image is still made, with
        // no sprite.
        Assert.Null(DefaultUI.CreateImage(parent.Transform, "icons", "").Sprite);
    }
}
