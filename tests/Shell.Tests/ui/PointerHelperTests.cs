/*
 * Feeds simulated pointer input through a UI fixture to pin down three helpers: UIEventListener,
 * which relays pointer events to callbacks, UGUIClickHandler, which tells single from double
 * clicks, and LongPressHandler. A typical test puts a box on screen, attaches a helper through its
 * static Get, plays presses, moves and waits, then compares the text log in Calls with the
 * expected order. Calls also takes over the static click-sound hook, so sounds and callbacks land
 * in one list and their order can be checked.
 */
using Shell.Boot;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public class PointerHelperTests
{
    /// <summary>
    /// Building a Calls replaces the static UIClickSound hook, so sounds go to the instance built
    /// last. A null sound prints as nothing, which is why some expected entries read "sound  btn"
    /// with two spaces.
    /// </summary>
    private sealed class Calls
    {
        public readonly List<string> Log = new();
        public Calls() { GameDefine.UIClickSound = (sound, name) => Log.Add($"sound {sound} {name}"); }
        public void Add(string s) => Log.Add(s);
    }

    // press and release 0.02 s apart; the next click starts 0.02 s later plus any wait
    private static void Tap(UIFixture f)
    {
        f.Pointer(50, 50, 1, 0.01f);
        f.Pointer(50, 50, 0, 0.01f);
    }

    /// <summary>
    /// One tap with both callbacks set logs two sounds: one ahead of onClick, another ahead of
    /// onClickData.
    /// </summary>
    [Fact]
    public void Listener_plays_the_sound_before_each_click_callback()
    {
        using var f = new UIFixture();
        var calls = new Calls();
        var o = f.Box("btn", 0, 0, 100, 100);
        var l = UIEventListener.Get(o, "ding");
        l.onClick = go => calls.Add("click " + go.Name);
        l.onClickData = (go, e) => calls.Add("data " + (e != null));
        Tap(f);
        Assert.Equal(new[] { "sound ding btn", "click btn", "sound ding btn", "data True" }, calls.Log);
    }

    [Fact]
    public void Get_returns_the_existing_listener_and_replaces_its_sound()
    {
        using var f = new UIFixture();
        var o = f.Box("btn", 0, 0, 100, 100);
        var a = UIEventListener.Get(o, "one");
        // Get without a sound is more than a lookup: it overwrites the stored "one" with null on
        // the same component.
        var b = UIEventListener.Get(o);
        Assert.Same(a, b);
        Assert.Null(b.Sound);
        Assert.Single(o.GetComponents<UIEventListener>());
        // The left Get runs first, so the "x" it passes is replaced by null when the right one
        // runs.
        Assert.Same(UGUIClickHandler.Get(o.Transform, "x"), UGUIClickHandler.Get(o));
        Assert.Null(UGUIClickHandler.Get(o).Sound);
    }

    [Fact]
    public void Listener_relays_press_hover_drag_drop_and_selection()
    {
        using var f = new UIFixture();
        var calls = new Calls();
        var src = f.Box("src", 0, 0, 100, 100);
        var dst = f.Box("dst", 300, 0, 100, 100);
        var l = UIEventListener.Get(src);
        l.onPress = (go, down) => calls.Add("press " + down);
        l.onPressData = (go, down, e) => calls.Add("pressdata " + down);
        l.onHover = (go, on) => calls.Add("hover " + on);
        l.onDrag = (go, phase, e) => calls.Add("drag " + phase);
        UIEventListener.Get(dst).onDrop = (go, dragged) => calls.Add($"drop {go.Name} {dragged.Name}");
        f.Move(50, 50);
        f.Down(50, 50);
        // This move starts the drag (phase 0) while still over src. The next one leaves src, so
        // hover ends although the button is still down.
        f.Pointer(80, 50, 1);
        f.Pointer(350, 50, 1);
        f.Up(350, 50);
        // Mid-drag reports (phase 1) are left out of the exact order and only checked to exist. On
        // release the press ends first, then dst gets the drop, and phase 2 closes the drag.
        var seen = calls.Log.Where(s => !s.StartsWith("drag 1")).ToList();
        Assert.Equal(new[] { "hover True", "press True", "pressdata True", "drag 0", "hover False", "press False", "pressdata False", "drop dst src", "drag 2" }, seen);
        Assert.Contains("drag 1", calls.Log);

        calls.Log.Clear();
        // Set only now, so no selection change during the drag above can enter the log. Selecting
        // once and running two frames must give True once and False twice.
        l.onSelect = (go, on) => calls.Add("select " + on);
        f.Events.SetSelectedGameObject(src);
        f.Driver.Step(2);
        Assert.Equal(new[] { "select True", "select False", "select False" }, calls.Log);
    }

    [Fact]
    public void Click_and_press_lists_add_in_order_and_removal_of_a_missing_action_does_nothing()
    {
        using var f = new UIFixture();
        var calls = new Calls();
        var o = f.Box("btn", 0, 0, 100, 100);
        var l = UIEventListener.Get(o);
        Action<SceneObject> a = _ => calls.Add("a"), b = _ => calls.Add("b");
        l.RemoveClickEvent(a);
        Assert.Null(l.onClick);
        l.AddClickEvent(a);
        l.AddClickEvent(b);
        // The sound belongs to the click, not to the action: with a and b both added, one tap logs
        // one sound, then a, then b.
        Tap(f);
        l.RemoveClickEvent(a);
        Tap(f);
        Assert.Equal(new[] { "sound  btn", "a", "b", "sound  btn", "b" }, calls.Log);
        var h = UGUIClickHandler.Get(o);
        // The listener still holds b, but the click handler is a separate component with its own
        // actions, so it starts empty.
        Assert.True(h.IsEmpty());
        h.RemoveClickEvent(a);
        Assert.True(h.IsEmpty());
        Action<SceneObject, bool> p = (_, _) => { };
        l.RemovePressEvent(p);
        l.AddPressEvent(p);
        Assert.NotNull(l.onPress);
    }

    [Fact]
    public void Click_handler_without_a_double_action_fires_each_click_at_once()
    {
        using var f = new UIFixture();
        var calls = new Calls();
        var h = UGUIClickHandler.Get(f.Box("btn", 0, 0, 100, 100), "tap");
        h.AddClickEvent(go => calls.Add("single"));
        Tap(f);
        // Read straight after the tap with no wait, so the single action must not be held back for
        // a possible second click.
        Assert.Equal(new[] { "sound tap btn", "single" }, calls.Log);
        Tap(f);
        Assert.Equal(4, calls.Log.Count);
    }

    [Fact]
    public void Two_clicks_within_the_window_fire_only_the_double_click_without_sound()
    {
        using var f = new UIFixture();
        var calls = new Calls();
        var h = UGUIClickHandler.Get(f.Box("btn", 0, 0, 100, 100), "tap");
        h.onPointerClick = _ => calls.Add("single");
        h.onDoublePointerClick = _ => calls.Add("double");
        f.Wait(0.05f);
        Tap(f);
        f.Wait(0.08f);
        Tap(f); // second press 0.1 s after the first
        // Long enough for a delayed single click to show up if the pair had left one pending.
        f.Wait(0.5f);
        Assert.Equal(new[] { "double" }, calls.Log);
        Assert.False(h.doubleFired);
        Assert.Equal(0f, h.firstClickTime);
    }

    [Fact]
    public void A_lone_click_fires_the_single_action_after_the_window_in_game_time()
    {
        using var f = new UIFixture();
        var calls = new Calls();
        var h = UGUIClickHandler.Get(f.Box("btn", 0, 0, 100, 100), "tap");
        h.onPointerClick = _ => calls.Add("single");
        h.onDoublePointerClick = _ => calls.Add("double");
        f.Wait(0.05f);
        Tap(f);
        // Nothing may fire within this wait, yet 0.06 s later the single click must have come, so
        // the window ends between those two points.
        f.Wait(0.2f);
        Assert.Empty(calls.Log);
        f.Wait(0.06f);
        Assert.Equal(new[] { "sound tap btn", "single" }, calls.Log);
        Assert.True(h.singleDone);

        // at half speed the same wait takes twice the real time
        calls.Log.Clear();
        f.Engine.Clock.TimeScale = 0.5f;
        Tap(f);
        // At half speed 0.4 s is 0.2 s of game time, still inside the window. The next 0.15 s
        // brings it to 0.275 s, past the end.
        f.Wait(0.4f);
        Assert.Empty(calls.Log);
        f.Wait(0.15f);
        Assert.Equal(new[] { "sound tap btn", "single" }, calls.Log);
    }

    [Fact]
    public void Clicks_0_3_seconds_apart_are_two_delayed_singles()
    {
        using var f = new UIFixture();
        var calls = new Calls();
        var h = UGUIClickHandler.Get(f.Box("btn", 0, 0, 100, 100));
        h.onPointerClick = _ => calls.Add("single");
        h.onDoublePointerClick = _ => calls.Add("double");
        f.Wait(0.05f);
        Tap(f);
        // The tap's 0.02 s plus this wait make 0.3 s from press to press, so the first click has
        // already fired alone.
        f.Wait(0.28f);
        Assert.Equal(new[] { "sound  btn", "single" }, calls.Log);
        Tap(f);
        // The second click opens a window of its own, so the count stays at 2 until the wait
        // below.
        Assert.Equal(2, calls.Log.Count);
        f.Wait(0.3f);
        Assert.Equal(new[] { "sound  btn", "single", "sound  btn", "single" }, calls.Log);
    }

    [Fact]
    public void Remove_all_handlers_clears_the_actions_and_destroys_the_component_at_once()
    {
        using var f = new UIFixture();
        var o = f.Box("btn", 0, 0, 100, 100);
        var h = UGUIClickHandler.Get(o);
        h.onPointerClick = _ => { };
        h.RemoveAllHandler();
        // The C# object outlives its component, so the cleared field can still be read, while
        // GetComponent finds nothing although no frame has run in between.
        Assert.Null(h.onPointerClick);
        Assert.Null(o.GetComponent<UGUIClickHandler>());
        var lp = LongPressHandler.Get(o);
        lp.onLongPressClick = _ => { };
        lp.RemoveAllHandler();
        Assert.True(lp.IsEmpty());
        Assert.Null(o.GetComponent<LongPressHandler>());
    }

    /// <summary>
    /// Both handlers sit on one box, so a press ends either as a long press or as a click. Held 0.6
    /// s with an action set, the long press fires and the release gives no click; held 0.4 s, only
    /// the click comes.
    /// </summary>
    [Theory]
    [InlineData(0.4f, true, 0, 1)]
    [InlineData(0.6f, true, 1, 0)]  // a press that became a long press is no click as well
    [InlineData(2.0f, true, 1, 0)]  // once per press, however long it is held
    [InlineData(0.6f, false, 0, 1)] // without an action nothing happens, and the release still clicks
    public void Long_press_fires_once_after_half_a_second_held(float hold, bool withAction, int expected, int clicks)
    {
        using var f = new UIFixture();
        var calls = new Calls();
        var box = f.Box("btn", 0, 0, 100, 100);
        UGUIClickHandler.Get(box).onPointerClick = go => calls.Add("click " + go.Name);
        var lp = LongPressHandler.Get(box, "boom");
        if (withAction) lp.onLongPressClick = go => calls.Add("long " + go.Name);
        Assert.True(lp.released);
        f.Pointer(50, 50, 1, 0.01f);
        Assert.False(lp.released);
        f.Wait(hold);
        f.Pointer(50, 50, 0, 0.01f);
        // Gives a late long press time to show: none may follow an early release.
        f.Wait(1f);
        Assert.True(lp.released);
        Assert.Equal(expected, calls.Log.Count(s => s.StartsWith("long")));
        Assert.Equal(clicks, calls.Log.Count(s => s.StartsWith("click")));
        Assert.DoesNotContain(calls.Log, s => s.Contains("boom"));
    }
}
