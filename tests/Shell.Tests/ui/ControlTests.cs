/*
 * Builds small scenes of UI controls and checks what they draw, where layout puts them and how
 * they answer the pointer. Objects come from the fixture's Box, which takes x, y, width and
 * height, with y running upwards. Where layout or canvases must catch up, f.Driver.Step runs
 * before results are read. Pointer calls such as f.Down, f.Move and f.Click then act on the
 * positions that step produced.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Tests.UI;

/// <summary>Mask, shadow and outline, layout elements in linear groups, the scroll bar and the dropdown.</summary>
public sealed class ControlTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own fixture
    /// and Dispose tears it down afterwards.
    /// </summary>
    private readonly UIFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_mask_clips_drawing_and_hits_of_its_children_to_its_rectangle_within_outer_masks()
    {
        var outer = f.Box("outer", 0, 0, 300, 300);
        outer.AddComponent<RectMask>();
        var view = f.Box("view", 100, 100, 300, 100, outer);
        var mask = view.AddComponent<Mask>();
        var item = f.Box("item", -50, 20, 500, 40, view);
        var items = new List<DrawItem>();
        UIDrawOrder.Collect(f.Engine.UI, items);
        // The view spans 100 to 400 across and 100 to 200 up, and the outer mask ends at 300,
        // which leaves 200 x 100.
        Assert.Equal(new Rect(100, 100, 200, 100), items.Single(i => i.Graphic.Name == "item").Clip); // both masks at once

        var hits = new List<RaycastResult>();
        // On screen the item spans 50 to 550 across and 120 to 160 up, so this point lies in both
        // the item and its mask.
        f.Events.RaycastAll(new Vector2(120, 130), hits);
        Assert.Equal("item", hits[0].Target.Name);
        f.Events.RaycastAll(new Vector2(60, 130), hits); // the item reaches there, its mask does not
        Assert.DoesNotContain(hits, h => h.Target == item);

        // a hidden mask graphic draws nothing but still takes the pointer
        mask.ShowMaskGraphic = false;
        Assert.Equal(0, view.GetComponent<Image>().Mesh.Count);
        // A height of 180 is above the item's top edge at 160, so the view is the nearest thing
        // there, even with an empty mesh.
        f.Events.RaycastAll(new Vector2(150, 180), hits);
        Assert.Equal("view", hits[0].Target.Name);
    }

    [Fact]
    public void Shadow_and_outline_add_offset_copies_under_the_graphic()
    {
        var box = f.Box("box", 0, 0, 10, 10);
        var image = box.GetComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.5f);
        // Taken before any effect is added, as the baseline that the later streams are measured
        // against.
        var plain = image.Mesh.GetTriangleStream();
        var shadow = box.AddComponent<Shadow>();
        var s = image.Mesh.GetTriangleStream();
        // The shadow's copy comes first in the stream and the graphic last, which is what puts the
        // copy underneath.
        Assert.Equal(2 * plain.Count, s.Count);
        Assert.Equal(plain[0].Position + new Vector3(1, -1, 0), s[0].Position);
        // 0.5 x 0.5 x 255 is 63.75, which rounds to 64.
        Assert.Equal(new Color32(0, 0, 0, 64), s[0].Color); // half of the graphic's half alpha
        Assert.Equal(plain, s.Skip(plain.Count));

        // The shadow goes off first so that the outline's four copies and the graphic make exactly
        // five.
        shadow.Enabled = false;
        var outline = box.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, 3);
        s = image.Mesh.GetTriangleStream();
        Assert.Equal(5 * plain.Count, s.Count);
        // Each copy is a block of plain.Count vertices, so the first vertex of blocks 0 to 3 less
        // the plain one gives that copy's offset. Block 4 is the graphic itself.
        var offsets = Enumerable.Range(0, 4).Select(c => s[c * plain.Count].Position - plain[0].Position);
        Assert.Equal(new[] { new Vector3(2, 3, 0), new Vector3(2, -3, 0), new Vector3(-2, 3, 0), new Vector3(-2, -3, 0) }, offsets);
    }

    /// <summary>
    /// Adds a 10 x 10 box whose LayoutElement tells the group what sizes to use. A width left at -1
    /// counts as not set: c has no minimum, so the minimums of a, b and c add up to 20 + 10 + 0 =
    /// 30. The preferred height is 20 for every child.
    /// </summary>
    private SceneObject Child(SceneObject parent, string name, float minW = -1, float prefW = -1, float flexW = -1, bool ignore = false)
    {
        var o = f.Box(name, 0, 0, 10, 10, parent);
        var le = o.AddComponent<LayoutElement>();
        (le.MinWidth, le.PreferredWidth, le.FlexibleWidth, le.IgnoreLayout) = (minW, prefW, flexW, ignore);
        le.PreferredHeight = 20;
        return o;
    }

    /// <summary>
    /// In the row for 95, the gaps leave 75, and (75 - 30) / (120 - 30) is 0.5, so each child gets
    /// its minimum plus half the way to its preferred width: a is 20 + 15 = 35. In the row for 20
    /// the gaps leave nothing, and the children run past the group rather than shrink below their
    /// minimums.
    /// </summary>
    [Theory]
    // group width, expected widths of a (min 20, pref 50), b (min 10, pref 30, flexible 1), c (pref 40, flexible 3)
    [InlineData(400f, 50f, 30f + 65f, 40f + 195f)]   // 380 after 2 gaps of 10, 120 preferred: 260 left, shared 1 : 3 by flexible
    [InlineData(140f, 50f, 30f, 40f)]                // exactly preferred
    [InlineData(95f, 35f, 20f, 20f)]                 // 75 is halfway between the minimums (30) and the preferred (120)
    [InlineData(20f, 20f, 10f, 0f)]                  // below the minimum: minimums
    public void Horizontal_group_shares_space_by_minimum_preferred_and_flexible_sizes(float width, float wa, float wb, float wc)
    {
        var g = f.Box("group", 0, 0, width, 100, image: false);
        var group = g.AddComponent<HorizontalLayoutGroup>();
        (group.Spacing, group.ChildForceExpandWidth, group.ChildForceExpandHeight) = (10, false, false);
        var a = Child(g, "a", 20, 50);
        var b = Child(g, "b", 10, 30, 1);
        var c = Child(g, "c", -1, 40, 3);
        // This child asks for 500 but must take neither width nor a gap; otherwise the sums above
        // would not hold.
        Child(g, "ignored", 500, 500, ignore: true);
        f.Driver.Step();
        Assert.Equal(new[] { wa, wb, wc }, new[] { a, b, c }.Select(o => MathF.Round(o.RectTransform.Size.X, 3)));
        Assert.Equal(20, a.RectTransform.Size.Y); // across the axis: its preferred height
        var left = new[] { a, b, c }.Select(o => UIDrawOrder.ScreenRect(o.RectTransform).X).ToArray();
        // Only the distances between the children are checked, so where the row starts inside the
        // group is left open.
        Assert.Equal(left[0] + wa + 10, left[1], 3);
        Assert.Equal(left[1] + wb + 10, left[2], 3);
    }

    [Fact]
    public void Vertical_group_stacks_from_the_top_with_padding()
    {
        var g = f.Box("group", 0, 0, 100, 300, image: false);
        var group = g.AddComponent<VerticalLayoutGroup>();
        (group.Spacing, group.Padding, group.ChildForceExpandHeight) = (5, new RectOffset(4, 4, 10, 0), false);
        var a = Child(g, "a");
        var b = Child(g, "b");
        f.Driver.Step();
        // From the top, 300 - 10 - 20 gives a lower edge of 270, and another 5 + 20 gives 245 for
        // b. The width is 100 less 4 on each side, though neither child asks for a width.
        Assert.Equal(new Rect(4, 270, 92, 20), UIDrawOrder.ScreenRect(a.RectTransform));
        Assert.Equal(new Rect(4, 245, 92, 20), UIDrawOrder.ScreenRect(b.RectTransform));
        Assert.Equal(10 + 20 + 5 + 20, group.PreferredHeight);
    }

    [Fact]
    public void Scroll_bar_follows_its_scroll_view_and_moves_it()
    {
        var view = f.Box("view", 0, 0, 200, 200);
        view.AddComponent<RectMask>();
        // At -600 and 800 high, the content's top edge meets the view's at 200, so scrolling
        // starts at the top, which is value 1.
        var content = f.Box("content", 0, -600, 200, 800, view);
        // Clamped movement without inertia leaves nothing drifting after the release, so the
        // values can be read at once.
        var sv = view.AddComponent<ScrollView>();
        (sv.Content, sv.Horizontal, sv.MovementType, sv.Inertia) = (content.RectTransform, false, ScrollView.Movement.Clamped, false);
        var track = f.Box("bar", 210, 0, 20, 200);
        var handle = f.Box("handle", 0, 0, 0, 0, track);
        // With no SizeDelta of its own, the handle is exactly as large as the part of the track
        // its anchors span.
        handle.RectTransform.SizeDelta = Vector2.Zero;
        var bar = track.AddComponent<Scrollbar>();
        (bar.HandleRect, bar.Direction) = (handle.RectTransform, Scrollbar.ScrollDirection.BottomToTop);
        sv.VerticalScrollbar = bar;
        f.Driver.Step();
        Assert.Equal(0.25f, bar.Size, 3); // 200 of 800 visible
        Assert.Equal(1f, bar.Value, 3);   // at the top
        // A quarter of the 200 track is 50, lying against the top end and leaving 150 free.
        Assert.Equal(new Rect(210, 150, 20, 50), UIDrawOrder.ScreenRect(handle.RectTransform));

        // grab the handle 10 below its centre and drag it down by 75: a quarter of the free 150
        f.Down(220, 165);
        f.Move(220, 140);
        f.Move(220, 90);
        f.Up(220, 90);
        // 75 of the free 150 takes the value from 1 to 0.5. If the grab point were lost and the
        // centre jumped to the pointer at 90, it would be 65 / 150, about 0.433.
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(0.5f, sv.VerticalNormalizedPosition, 3);
        // a press on the track puts the handle's centre there
        f.Click(220, 25);
        // A centre at 25 is the lowest a handle 50 high can go, hence exactly 0.
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(0f, content.RectTransform.AnchoredPosition.Y, 2); // the content's bottom in view
    }

    [Fact]
    public void Dropdown_opens_a_list_over_every_canvas_and_a_chosen_item_sets_the_value()
    {
        var dd = f.Box("dropdown", 100, 500, 200, 30);
        var caption = f.Box("Label", 0, 0, 200, 30, dd, image: false).AddComponent<Text>();
        caption.Font = UIFixture.Font;
        var icon = f.Box("Icon", 0, 0, 20, 20, dd).GetComponent<Image>();
        var dropdown = dd.AddComponent<Dropdown>();
        (dropdown.CaptionText, dropdown.CaptionImage) = (caption, icon);
        var star = new Sprite("star", new Texture2D(8, 8), new Rect(0, 0, 8, 8), Vector2.Zero);
        dropdown.AddOptions(new[] { "一 one", "二 two" });
        dropdown.AddOptions(new[] { new Dropdown.OptionData("三 three", star) });
        var heard = new List<int>();
        dropdown.OnValueChanged.AddListener(heard.Add);
        // The first option is shown as soon as there are options, and the icon is switched off
        // because that option has no sprite.
        Assert.Equal(("一 one", false), (caption.Value, icon.Enabled));

        // a later canvas over the place where the list opens
        var cover = new SceneObject("Cover", rect: true).AddComponent<Canvas>();
        cover.SortingOrder = 100;
        f.Box("CoverImage", 0, 0, 1000, 480, cover.SceneObject);
        f.Driver.Step();

        f.Click(200, 515);
        Assert.True(dropdown.IsExpanded);
        // The list needs a step to be laid out before its items can be found by position.
        f.Driver.Step();
        var hits = new List<RaycastResult>();
        // The list's top is at 498, just under the dropdown's lower edge at 500. With items 30
        // high, the third runs from 60 to 90 below that, so its middle is 75 down.
        f.Events.RaycastAll(new Vector2(200, 498 - 75), hits); // the third item's middle
        Assert.StartsWith("Item 2", hits[0].Target.Name);
        f.Click(200, 498 - 75);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, heard);
        Assert.Equal(("三 three", true), (caption.Value, icon.Enabled));
        Assert.Same(star, icon.Sprite);

        // a press outside the open list closes it and keeps the value
        f.Click(200, 515);
        f.Driver.Step();
        // This point is above the cover's top edge at 480 and away from the list, so no other
        // graphic is involved.
        f.Click(900, 700);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        // Closing without a choice must not raise the event again.
        Assert.Single(heard);
    }
}
