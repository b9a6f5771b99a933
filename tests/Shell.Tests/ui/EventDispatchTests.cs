/*
 * Checks how the event system turns pointer, scroll and submit input into calls on handlers. Tests
 * place boxes in a fixture of their own and often give them recorders that write lines such as
 * "A:down" to one shared list, so the order of events across objects can be compared. f.Move,
 * f.Down, f.Up, f.Click and f.Pointer feed input through the system, while RaycastAll asks
 * directly what lies under a point.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Tests.UI;

public class EventDispatchTests
{
    /// <summary>
    /// Gives an object handlers that write to the caller's list. A box without a recorder has none,
    /// which some tests rely on to see events rise to its parent.
    /// </summary>
    private static EventRecorder Rec(SceneObject o, List<string> log)
    {
        var r = o.AddComponent<EventRecorder>();
        r.Log = log;
        return r;
    }

    [Fact]
    public void Ray_cast_lists_everything_under_the_pointer_top_most_first_and_skips_non_targets()
    {
        using var f = new UIFixture();
        var p = f.Box("P", 0, 0, 300, 300);
        var a = f.Box("A", 10, 10, 100, 100, p);
        var b = f.Box("B", 50, 50, 100, 100, p);
        var hidden = f.Box("H", 0, 0, 300, 300, p);
        hidden.SetActive(false);
        var hits = new List<RaycastResult>();
        f.Events.RaycastAll(new Vector2(60, 60), hits);
        // A later sibling lies over an earlier one and children lie over their parent. H was added
        // last and covers the point, but it is inactive.
        Assert.Equal(new[] { "B", "A", "P" }, hits.Select(h => h.Target.Name));
        b.GetComponent<Image>().RaycastTarget = false;
        f.Events.RaycastAll(new Vector2(60, 60), hits);
        Assert.Equal(new[] { "A", "P" }, hits.Select(h => h.Target.Name));
        f.Events.RaycastAll(new Vector2(400, 400), hits);
        // The list still held A and P from the call before, so this also shows that RaycastAll
        // clears it.
        Assert.Empty(hits);
        // The question below goes by the pointer's last fed position, not by the ray casts made
        // above.
        f.Move(400, 400);
        Assert.False(f.Events.IsPointerOverGameObject());
        f.Move(60, 60);
        Assert.True(f.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void A_mask_clips_hits_and_a_later_canvas_with_a_higher_order_lies_on_top()
    {
        using var f = new UIFixture();
        var view = f.Box("View", 0, 0, 100, 100);
        view.AddComponent<RectMask>();
        f.Box("Inside", 50, 50, 200, 200, view);
        var hits = new List<RaycastResult>();
        f.Events.RaycastAll(new Vector2(150, 150), hits);
        Assert.Empty(hits); // the child reaches there, but its mask does not
        f.Events.RaycastAll(new Vector2(60, 60), hits);
        Assert.Equal("Inside", hits[0].Target.Name);

        var top = new SceneObject("Top", rect: true).AddComponent<Canvas>();
        top.SortingOrder = 5;
        f.Box("Cover", 0, 0, 100, 100, top.SceneObject);
        f.Driver.Step();
        f.Events.RaycastAll(new Vector2(60, 60), hits);
        Assert.Equal(new[] { "Cover", "Inside", "View" }, hits.Select(h => h.Target.Name));

        // canvases drawn by cameras lie under the screen's canvases, the deeper camera on top
        var near = new SceneObject("near").AddComponent<Camera>();
        var far = new SceneObject("far").AddComponent<Camera>();
        near.Depth = 1;
        // The box is named after its canvas, so the hit list shows which canvas each hit came
        // from.
        Canvas CameraCanvas(string name, Camera cam, int order)
        {
            var c = new SceneObject(name, rect: true).AddComponent<Canvas>();
            c.RenderMode = RenderMode.ScreenSpaceCamera;
            c.WorldCamera = cam;
            c.SortingOrder = order;
            f.Box(name + "Box", 0, 0, 100, 100, c.SceneObject);
            return c;
        }
        // Near gets order 0 and Far gets 50, yet Near must win: the camera's depth is compared
        // before the sorting order.
        CameraCanvas("Near", near, 0);
        CameraCanvas("Far", far, 50);
        f.Driver.Step();
        f.Events.RaycastAll(new Vector2(60, 60), hits);
        Assert.Equal(new[] { "Cover", "Inside", "View", "NearBox", "FarBox" }, hits.Select(h => h.Target.Name));
    }

    [Fact]
    public void A_click_goes_to_the_top_most_target_or_bubbles_to_the_nearest_handler()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var p = f.Box("P", 0, 0, 300, 300);
        var a = f.Box("A", 10, 10, 100, 100, p);
        var b = f.Box("B", 200, 200, 50, 50, p);
        Rec(p, log);
        Rec(b, log);
        f.Move(220, 220);
        f.Click(220, 220);
        // Enter is sent to the target and then to its parent, but down, up and click stop at B,
        // the nearest handler, so P records none of them.
        Assert.Equal(new[] { "B:enter", "P:enter", "B:down", "B:up", "B:click" }, log);
        log.Clear();
        f.Move(50, 50);   // A has no handlers: leaving B for A exits B only, P stays hovered
        f.Click(50, 50);  // and the press and click rise to P
        Assert.Equal(new[] { "B:exit", "P:down", "P:up", "P:click" }, log);
        log.Clear();
        f.Move(500, 500);
        Assert.Equal(new[] { "P:exit" }, log);
    }

    [Fact]
    public void Releasing_elsewhere_gives_up_but_no_click()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        Rec(f.Box("A", 0, 0, 100, 100), log);
        Rec(f.Box("B", 200, 0, 100, 100), log);
        f.Move(50, 50);
        f.Down(50, 50);
        // The last argument keeps the button held during the move.
        f.Pointer(250, 50, 1);
        f.Up(250, 50);
        // Only the first four lines are compared in order, because the move is long enough to
        // start a drag and the recorder writes drag events too.
        Assert.Equal(new[] { "A:enter", "A:down", "A:exit", "B:enter" }, log.Take(4));
        // The release goes to the object that was pressed, though the pointer is over B by then.
        Assert.Contains("A:up", log);
        Assert.DoesNotContain(log, e => e.EndsWith(":click"));
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_ends_with_a_drop_naming_the_dragged_object()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var d = f.Box("D", 0, 0, 100, 100);
        Rec(d, log);
        var target = Rec(f.Box("T", 300, 0, 100, 100), log);
        f.Move(50, 50);
        f.Down(50, 50);
        f.Pointer(55, 50, 1);     // under the 10-pixel threshold
        Assert.DoesNotContain("D:begindrag", log);
        // This move is 30 from the press, so it brings both begindrag and the first drag; the move
        // to 350 brings the second.
        f.Pointer(80, 50, 1);
        f.Pointer(350, 50, 1);
        f.Up(350, 50);
        // Enter and exit are left out so that only the order of the press and the drag is
        // compared.
        var drag = log.Where(e => e.StartsWith("D:") && e != "D:enter" && e != "D:exit").ToList();
        Assert.Equal(new[] { "D:down", "D:begindrag", "D:drag", "D:drag", "D:up", "D:enddrag" }, drag);
        Assert.Equal(d, target.LastDropped);
        // The target hears of the drop before the source hears that the drag is over, so an
        // enddrag handler can already see its outcome.
        Assert.True(log.IndexOf("T:drop") < log.IndexOf("D:enddrag"));
        Assert.DoesNotContain("D:click", log);
    }

    [Fact]
    public void Click_time_stamps_and_counts_follow_unscaled_time()
    {
        using var f = new UIFixture();
        var times = new List<(float, int)>();
        var o = f.Box("A", 0, 0, 100, 100);
        var trig = o.AddComponent<EventTrigger>();
        trig.Add(EventTriggerType.PointerClick, e => times.Add((((PointerEvent)e).ClickTime, ((PointerEvent)e).ClickCount)));
        // Half speed sets scaled and unscaled time apart, so the test can tell which one the
        // stamps use.
        f.Engine.Clock.TimeScale = 0.5f;
        f.Click(10, 10);
        // Read after the click, so it can be no earlier than the click's own stamp.
        float t0 = (float)f.Engine.Clock.UnscaledTime;
        f.Wait(0.1f);
        f.Click(10, 10);
        f.Wait(0.5f);
        f.Click(10, 10);
        Assert.Equal(3, times.Count);
        // The room up to 0.15 covers the steps the click itself takes. Scaled time would give
        // about half as much and fall below 0.1.
        Assert.InRange(times[1].Item1 - times[0].Item1, 0.1f, 0.15f); // unscaled, though the game runs at half speed
        // The second click comes soon enough to count as 2; after the wait of 0.5 the count starts
        // again at 1.
        Assert.Equal(new[] { 1, 2, 1 }, times.Select(t => t.Item2));
        Assert.True(t0 >= times[0].Item1);
    }

    [Fact]
    public void Scroll_selection_and_submit_reach_their_handlers()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var o = f.Box("A", 0, 0, 100, 100);
        Rec(o, log);
        // Fed straight to the input with no button held and one notch of scroll, so a step has to
        // follow before the event goes out.
        f.Engine.UI.Input.Feed(new Vector2(10, 10), 0, new Vector2(0, 1));
        f.Driver.Step();
        Assert.Contains("A:scroll", log);

        var btn = f.Box("Btn", 200, 0, 100, 100);
        var button = btn.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Click(250, 50);
        Assert.Equal(btn, f.Events.CurrentSelected);
        // Submit has no position and goes to the selected object, which the click above made the
        // button.
        f.Engine.UI.Input.Submit = true;
        f.Driver.Step();
        // One from the pointer click and one from the submit.
        Assert.Equal(2, clicks);
        f.Click(50, 50); // pressing something that does not select drops the selection
        Assert.Null(f.Events.CurrentSelected);
    }
}
