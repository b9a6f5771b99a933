/*
 * Checks the mesh layer and the stock widgets: how a VertexBuffer converts between quads and
 * triangle streams, how a MeshModifier alters an Image's mesh, and how Button, Slider, Toggle and
 * ScrollView respond to input. Except for the buffer test, each test builds its own UIFixture,
 * which the using declaration disposes at the end. Boxes are placed by position and size, and
 * pointer events are aimed at coordinates worked out from them. State is read straight after the
 * input, with a wait needed just where the scroll view springs back.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Tests.UI;

public class MeshAndWidgetTests
{
    private static MeshVertex V(float x, float y, byte r = 255) => new(new Vector3(x, y, 0), new Color32(r, 0, 0, 255), new Vector2(x, y));

    [Fact]
    public void Vertex_buffer_round_trips_through_quads_vertices_and_triangle_streams()
    {
        var vb = new VertexBuffer();
        vb.AddQuad(V(0, 0), V(0, 1), V(1, 1), V(1, 0));
        vb.AddQuad(V(2, 0), V(2, 1), V(3, 1), V(3, 0));
        Assert.Equal(8, vb.Count);
        var stream = vb.GetTriangleStream();
        Assert.Equal(12, stream.Count);
        // Each quad becomes two triangles that share the diagonal from corner 0 to corner 2, so 2
        // quads give 2 × 6 = 12 entries.
        int[] order = { 0, 1, 2, 2, 3, 0 };
        for (int i = 0; i < 6; i++) Assert.Equal(vb.GetVertex(order[i]).Position, stream[i].Position);

        // Vertex 5 is the second corner of the second quad. Changing it here also makes the later
        // stream comparison cover a colour and a Uv1 that differ from the rest.
        var v = vb.GetVertex(5);
        v.Color = new Color32(1, 2, 3, 4);
        v.Uv1 = new Vector4(9, 8, 7, 6);
        vb.SetVertex(5, v);
        Assert.Equal(new Color32(1, 2, 3, 4), vb.GetVertex(5).Color);
        Assert.Equal(new Vector4(9, 8, 7, 6), vb.GetVertex(5).Uv1);

        // Taken before Clear and added afterwards, so the stream has to keep its contents when the
        // buffer is emptied.
        var copy = vb.GetTriangleStream();
        vb.Clear();
        Assert.Equal(0, vb.Count);
        vb.AddTriangleStream(copy);
        // A triangle stream adds one vertex per entry without merging shared corners: 12 vertices
        // now, where the quads had 8.
        Assert.Equal(12, vb.Count);
        var again = vb.GetTriangleStream();
        Assert.Equal(copy.Select(c => (c.Position, c.Color, c.Uv1)), again.Select(c => (c.Position, c.Color, c.Uv1)));
    }

    /// <summary>
    /// Moves the mesh sideways by a fixed amount, so a test can tell from one vertex's x whether
    /// the modifier ran.
    /// </summary>
    private sealed class Shift : MeshModifier
    {
        public float By = 5;
        public override void ModifyMesh(VertexBuffer buffer)
        {
            for (int i = 0; i < buffer.Count; i++)
            {
                var v = buffer.GetVertex(i);
                v.Position.X += By;
                buffer.SetVertex(i, v);
            }
        }
    }

    [Fact]
    public void Mesh_modifiers_rewrite_the_mesh_only_while_active()
    {
        using var f = new UIFixture();
        var o = f.Box("img", 0, 0, 10, 10);
        var img = o.GetComponent<Image>();
        Assert.Equal(0f, img.Mesh.GetVertex(0).Position.X);
        var mod = o.AddComponent<Shift>();
        // No frame is stepped between the change and the read, so adding or disabling a modifier
        // has to show the next time Mesh is read.
        Assert.Equal(5f, img.Mesh.GetVertex(0).Position.X);
        mod.Enabled = false;
        Assert.Equal(0f, img.Mesh.GetVertex(0).Position.X);
        img.Color = Color.Red;
        Assert.Equal(new Color32(255, 0, 0, 255), img.Mesh.GetVertex(0).Color);
    }

    [Fact]
    public void Image_maps_its_sprite_rectangle_and_takes_its_native_size()
    {
        using var f = new UIFixture();
        var tex = new Texture2D(100, 50);
        var sprite = new Sprite("s", tex, new Rect(10, 20, 40, 30), new Vector2(0.5f, 0.5f));
        var img = f.Box("img", 0, 0, 1, 1).GetComponent<Image>();
        img.Sprite = sprite;
        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 30), img.RectTransform.Size);
        // The sprite's right edge is (10 + 40) / 100 = 0.5 of the texture and its top edge (20 +
        // 30) / 50 = 1.
        var uv = img.Mesh.GetVertex(2).Uv0; // upper-right corner
        Assert.Equal(0.5f, uv.X, 4);
        Assert.Equal(1.0f, uv.Y, 4);
        Assert.Same(tex, img.MainTexture);
        Assert.Equal("UI/Default", img.Material.Shader.Name);
        img.Material = new Material(Shader.Find("UI/Gray"));
        Assert.Equal("UI/Gray", img.Material.Shader.Name);
    }

    [Fact]
    public void A_copied_widget_has_listeners_of_its_own()
    {
        using var f = new UIFixture();
        var original = f.Box("b", 0, 0, 100, 100);
        var b = original.AddComponent<Button>();
        var slider = original.AddComponent<Slider>();
        int onOriginal = 0, onCopy = 0;
        b.OnClick.AddListener(() => onOriginal++);
        var copy = SceneObject.Instantiate(original).GetComponent<Button>();
        // An empty listener list on the copy shows that the original's listener was not carried
        // over; the counters below then show that neither button's event reaches the other's
        // listener.
        Assert.Equal(0, copy.OnClick.ListenerCount);
        copy.OnClick.AddListener(() => onCopy++);
        b.OnClick.Invoke();
        copy.OnClick.Invoke();
        Assert.Equal((1, 1), (onOriginal, onCopy));
        Assert.NotSame(slider.OnValueChanged, copy.SceneObject.GetComponent<Slider>().OnValueChanged);
    }

    [Fact]
    public void Button_listeners_can_all_be_removed()
    {
        using var f = new UIFixture();
        var b = f.Box("b", 0, 0, 100, 100).AddComponent<Button>();
        int n = 0;
        b.OnClick.AddListener(() => n++);
        b.OnClick.AddListener(() => n += 10);
        f.Click(50, 50);
        // 1 + 10: both listeners ran once. The later checks expect the same 11, so one stray call
        // would show.
        Assert.Equal(11, n);
        b.OnClick.RemoveAllListeners();
        f.Click(50, 50);
        Assert.Equal(11, n);
        b.OnClick.AddListener(() => n++);
        b.Interactable = false;
        f.Click(50, 50);
        Assert.Equal(11, n);

        // switched off while pressed, it comes back in its normal state
        b.Interactable = true;
        f.Down(50, 50);
        Assert.Equal(b.PressedColor, b.TargetGraphic.TintColor);
        // The release arrives while the button is inactive, and the pointer then leaves its 100 ×
        // 100 box. On return nothing presses or points at it, so a pressed tint could only be left
        // over.
        b.SceneObject.SetActive(false);
        f.Up(50, 50);
        f.Move(500, 500);
        b.SceneObject.SetActive(true);
        Assert.Equal(b.NormalColor, b.TargetGraphic.TintColor);
    }

    [Fact]
    public void Slider_follows_the_pointer_between_zero_and_one()
    {
        using var f = new UIFixture();
        var root = f.Box("slider", 100, 0, 200, 20);
        var fillArea = f.Box("fillArea", 0, 0, 200, 20, root, image: false);
        var fill = f.Box("fill", 0, 0, 0, 0, fillArea);
        var slider = root.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // The slider spans x 100 to 300, so 150 gives 50 / 200 = 0.25 and 250 gives 0.75. At 900
        // the pointer is far past the end and the value stops at 1.
        f.Move(150, 10);
        f.Down(150, 10);
        Assert.Equal(0.25f, slider.Value, 3);
        f.Pointer(250, 10, 1);
        Assert.Equal(0.75f, slider.Value, 3);
        f.Pointer(900, 10, 1);
        Assert.Equal(1f, slider.Value, 3);
        f.Up(900, 10);
        Assert.Equal(new Vector2(1, 1), fill.RectTransform.AnchorMax);
        slider.Value = -3;
        Assert.Equal(0f, slider.Value);
        // Listeners hear the limited value, 0 rather than -3, and the release at 900 adds no entry
        // because the value was already 1.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f, 0f }, seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off()
    {
        using var f = new UIFixture();
        var group = f.Box("group", 0, 0, 300, 100, image: false).AddComponent<ToggleGroup>();
        var a = f.Box("a", 0, 0, 100, 100, group.SceneObject).AddComponent<Toggle>();
        var b = f.Box("b", 150, 0, 100, 100, group.SceneObject).AddComponent<Toggle>();
        a.Group = group; b.Group = group;
        a.IsOn = true;
        // x 200 falls inside b, which spans 150 to 250. Turning b on has to turn a off through the
        // shared group.
        f.Click(200, 50);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        f.Click(200, 50); // the last one on stays on
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        f.Click(200, 50);
        Assert.False(b.IsOn);
    }

    [Fact]
    public void Scroll_view_drags_its_content_and_keeps_it_over_the_view()
    {
        using var f = new UIFixture();
        var view = f.Box("view", 0, 0, 200, 200);
        view.AddComponent<RectMask>();
        var content = f.Box("content", 0, 0, 200, 600, view);
        var crt = content.RectTransform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0, 1);
        // With anchor and pivot at the upper left, y 0 shows the top of the content and y 600 -
        // 200 = 400 shows its bottom.
        crt.Pivot = new Vector2(0, 1);
        crt.AnchoredPosition = Vector2.Zero;
        var sv = view.AddComponent<ScrollView>();
        sv.Content = crt;
        sv.Horizontal = false;
        sv.MovementType = ScrollView.Movement.Clamped;
        // Without inertia the content stays where the release left it, so the position can be
        // compared exactly.
        sv.Inertia = false;
        f.Move(100, 100);
        f.Down(100, 100);
        // This first move starts the drag, and movement counts from here: 250 - 120 = 130, not
        // 150.
        f.Pointer(100, 120, 1);
        f.Pointer(100, 250, 1);
        f.Up(100, 250);
        Assert.Equal(130f, crt.AnchoredPosition.Y, 2); // follows the pointer from where the drag began
        Assert.Equal(0f, crt.AnchoredPosition.X);
        f.Down(100, 100);
        f.Pointer(100, 120, 1);
        // Starting from 130, another 900 - 120 = 780 would reach 910; clamping holds it at 400.
        f.Pointer(100, 900, 1);
        f.Up(100, 900);
        Assert.Equal(400f, crt.AnchoredPosition.Y, 2); // no further than the content's bottom edge
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 3);
        sv.VerticalNormalizedPosition = 1;
        Assert.Equal(0f, crt.AnchoredPosition.Y, 2);

        // pulled past its end and switched off mid-drag, it springs back once on again
        sv.MovementType = ScrollView.Movement.Elastic;
        f.Down(100, 100);
        // The drag starts at 80 and goes down to 20, which pulls the content below its resting
        // place at y 0. The check asks for more than 10 units, not the full 60, so elastic
        // resistance is allowed for.
        f.Pointer(100, 80, 1);
        f.Pointer(100, 20, 1);
        Assert.True(crt.AnchoredPosition.Y < -10);
        view.SetActive(false);
        f.Up(100, 20);
        view.SetActive(true);
        f.Wait(1);
        Assert.Equal(0f, crt.AnchoredPosition.Y, 1);
    }
}
