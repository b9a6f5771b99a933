/*
 * Runs UISpriteAnimation and the UGUITools helpers on a headless engine. The constructor points
 * UISeams.SpriteDictionary at this instance's atlas, so a test first fills the atlas with
 * AddFrames, then builds an animation with Animation, and then steps the fixture's driver or calls
 * the component directly. xUnit makes a new instance per test, so the atlas starts empty, and
 * Dispose puts the static seam back before it closes the engine.
 */
using System.Numerics;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class SpriteAnimationAndToolsTests : IDisposable
{
    private readonly UIFixture f = new();
    private readonly Dictionary<string, Sprite> atlas = new();

    public SpriteAnimationAndToolsTests()
    {
        // A name other than "fx" gives null, which is how the tests get an atlas that is not
        // loaded.
        UISeams.SpriteDictionary = name => name == "fx" ? atlas : null;
    }

    public void Dispose()
    {
        UISeams.Reset();
        f.Dispose();
    }

    private void AddFrames(params string[] names)
    {
        var tex = new Texture2D(4, 4);
        // Assigning by key lets a name be added again: the later frame test adds ab_00 to ab_29
        // over the names it already has.
        foreach (var n in names) atlas[n] = new Sprite(n, tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    private UISpriteAnimation Animation(string prefix, int fps = 10)
    {
        var o = f.Box("anim", 0, 0, 50, 50);
        var a = o.AddComponent<UISpriteAnimation>();
        a.AtlasName = "fx";
        a.framesPerSecond = fps;
        a.namePrefix = prefix;
        return a;
    }

    [Fact]
    public void Frames_are_the_two_digit_names_up_to_the_first_missing_one()
    {
        // ab_03 is absent, so the count ends at three and ab_04 is not reached; ab_1 lacks the
        // second digit.
        AddFrames("ab_00", "ab_01", "ab_02", "ab_04", "ab_1");
        var a = Animation("ab_");
        Assert.Equal("ab_07", a.GetKey(7));
        Assert.Equal("ab_12", a.GetKey(12));
        Assert.Equal(3, a.frames);
        Assert.Equal(new[] { "ab_00", "ab_01", "ab_02" }, a.mSprites.Select(s => s.Name));

        // Thirty names without a gap, so it is the MaxFrames cap that ends the list here.
        for (int i = 0; i < 30; i++) AddFrames($"ab_{i:00}");
        a.RebuildSpriteList();
        Assert.Equal(UISpriteAnimation.MaxFrames, a.frames);

        // An atlas that is not loaded gives no frames and nothing plays.
        a.AtlasName = "missing";
        a.RebuildSpriteList();
        Assert.Equal(0, a.frames);
    }

    [Fact]
    public void Plays_on_real_time_and_two_loops_then_switches_its_object_off()
    {
        AddFrames("k00", "k01", "k02");
        var a = Animation("k");
        var image = a.GetComponent<Image>();
        a.LoopTimes = 2;
        f.Engine.Clock.TimeScale = 0; // game time stopped: the animation runs on real time
        var shown = new List<string>();
        // At 10 frames a second two rounds of three sprites take about 0.6 s; 80 steps of 0.05 s
        // allow 4 s, so the bound just keeps a failure from looping forever.
        for (int frame = 0; frame < 80 && a.SceneObject.ActiveSelf; frame++)
        {
            f.Driver.Step(0.05f);
            var name = image.Sprite?.Name;
            // A sprite stays for about two steps, so a name is logged when it changes. Null is
            // passed over, as the image has no sprite until the first advance, which shows k01.
            if (name != null && (shown.Count == 0 || shown[^1] != name)) shown.Add(name);
        }
        Assert.False(a.SceneObject.ActiveSelf);
        // The wrap that ends the second round switches the object off.
        Assert.Equal(new[] { "k01", "k02", "k00", "k01", "k02", "k00" }, shown);
        // The loop count has run down from 2 to 0, yet isPlaying stays true: the end shows in the
        // object being switched off.
        Assert.Equal(0, a.LoopTimes);
        Assert.True(a.isPlaying);
    }

    [Fact]
    public void Without_loop_it_stops_on_the_first_frame_and_reset_plays_again()
    {
        AddFrames("k00", "k01");
        var a = Animation("k");
        a.loop = false;
        var image = a.GetComponent<Image>();
        for (int i = 0; i < 10; i++) f.Driver.Step(0.06f);
        Assert.False(a.isPlaying);
        Assert.True(a.SceneObject.ActiveSelf);
        // Taken before Reset, which puts the image back on k00; playback itself ended with k01
        // showing.
        var stoppedOn = image.Sprite?.Name;
        a.Reset();
        Assert.True(a.isPlaying);
        Assert.Equal("k00", image.Sprite.Name);
        Assert.Equal("k01", stoppedOn);
    }

    [Fact]
    public void Finding_children_by_path_and_type()
    {
        // a and b carry no Image, so the search with an empty path has to go down to c to find
        // one.
        var a = f.Box("a", 0, 0, 10, 10, image: false);
        var b = f.Box("b", 0, 0, 10, 10, a, image: false);
        var c = f.Box("c", 0, 0, 10, 10, b);
        Assert.Equal("Canvas\\a\\b\\c", UGUITools.GetHierarchy(c));
        Assert.Same(c, UGUITools.FindChildGameObject(a.Transform, "b/c"));
        Assert.Null(UGUITools.FindChildGameObject(a.Transform, "b/x"));
        // on the object at the path, else the first one below it
        Assert.Same(c.GetComponent<Image>(), UGUITools.FindChildComponent(a.Transform, "b/c", typeof(Image)));
        Assert.Same(c.GetComponent<Image>(), UGUITools.FindChildComponent(a.Transform, "", typeof(Image)));
        Assert.Null(UGUITools.FindChildComponent(a.Transform, "nope", typeof(Image)));

        Assert.True(UGUITools.IsNil(null));
        Assert.False(UGUITools.IsNil(c));
        // The variable c still holds a reference after this, so IsNil has to recognise a destroyed
        // object as well as null.
        EngineObject.DestroyImmediate(c);
        Assert.True(UGUITools.IsNil(c));
    }

    [Fact]
    public void Attaching_aligns_the_child_and_takes_the_parent_layer_down_the_tree()
    {
        var parent = f.Box("p", 100, 100, 200, 200, image: false);
        parent.Layer = 5;
        var child = f.Box("child", 30, 40, 10, 10);
        var grandchild = f.Box("g", 0, 0, 5, 5, child);
        // Scale, rotation and depth are moved off their defaults so that each reset by
        // SetParentAndAlign can be seen.
        child.Transform.LocalScale = new Vector3(3, 3, 3);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        child.Transform.LocalPosition = new Vector3(30, 40, 7);
        UGUITools.SetParentAndAlign(child, parent);
        var rt = child.RectTransform;
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal(0, rt.LocalPosition.Z);
        Assert.Equal(Vector3.One, rt.LocalScale);
        Assert.Equal(Quaternion.Identity, rt.LocalRotation);
        Assert.Equal((5, 5), (child.Layer, grandchild.Layer));

        var copy = UGUITools.AddChild(parent, child);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Null(UGUITools.AddChild(parent, null));

        var stretched = f.Box("s", 10, 10, 20, 20, parent);
        stretched.RectTransform.AnchorMin = Vector2.Zero;
        stretched.RectTransform.AnchorMax = Vector2.One;
        UGUITools.SetStretch(stretched);
        Assert.Equal(new Vector2(200, 200), stretched.RectTransform.Size);

        UGUITools.RemoveChild(parent.Transform);
        // The three are child, its copy and stretched; the AddChild call with null added nothing.
        Assert.Equal(3, parent.Transform.ChildCount); // destruction waits for the end of the frame
        f.Driver.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
    }
}
