/*
 * Pins down the engine's frame loop: when components are created, started, updated and destroyed,
 * how object trees keep their order, how the clock runs, and how trees are copied. Probe
 * components write each lifecycle call to the shared list Calls, and the tests compare it with an
 * exact sequence. Many tests step once to get the start calls out of the way and clear the list,
 * so that only the frame of interest is compared. Nothing advances by itself; frames and deferred
 * work run when the driver steps.
 */
namespace Shell.Tests.Platform;

public class FrameLoopTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessDriver driver;
    /// <summary>
    /// Static so that the nested components can write to it without a reference to the test. The
    /// constructor empties it, because xUnit makes a new instance for each test while this list
    /// stays.
    /// </summary>
    private static readonly List<string> Calls = new();

    public FrameLoopTests()
    {
        Calls.Clear();
        driver = new HeadlessDriver(new EngineOptions { DataDir = dir.Path });
    }

    public void Dispose()
    {
        driver.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Records its calls under Tag. Awake and OnEnable run inside AddComponent, before a test can
    /// set Tag, so those lines normally read "p".
    /// </summary>
    private sealed class Probe : Component
    {
        public string Tag = "p";
        public Action OnUpdate;
        protected override void Awake() => Calls.Add(Tag + ":awake");
        protected override void OnEnable() => Calls.Add(Tag + ":enable");
        protected override void Start() => Calls.Add(Tag + ":start");
        /// <summary>
        /// The line is written before the hook runs, so whatever the hook causes appears after
        /// "update" in the list.
        /// </summary>
        protected internal override void Update() { Calls.Add(Tag + ":update"); OnUpdate?.Invoke(); }
        protected internal override void LateUpdate() => Calls.Add(Tag + ":late");
        protected override void OnDisable() => Calls.Add(Tag + ":disable");
        protected override void OnDestroy() => Calls.Add(Tag + ":destroy");
        protected internal override void OnApplicationPause(bool paused) => Calls.Add(Tag + ":pause " + paused);
        protected internal override void OnApplicationQuit() => Calls.Add(Tag + ":quit");
    }

    private sealed class FixedProbe : Component
    {
        public int Count;
        protected internal override void FixedUpdate() => Count++;
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_start_comes_before_the_first_frame_step()
    {
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        // Both calls have happened by the time AddComponent returns; Start waits for the first
        // frame and comes just before the first Update.
        Assert.Equal(new[] { "p:awake", "p:enable" }, Calls);
        driver.Step();
        driver.Step();
        Assert.Equal(new[] { "p:awake", "p:enable", "p:start", "p:update", "p:late", "p:update", "p:late" }, Calls);
    }

    [Fact]
    public void Inactive_objects_create_components_only_when_activated_and_children_follow_the_parent()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The child is active itself but sits under an inactive parent, so the component is
        // attached without Awake being called.
        child.AddComponent<Probe>();
        driver.Step();
        Assert.Empty(Calls);
        Assert.False(child.ActiveInHierarchy);
        // Activating the parent creates the waiting component at once, without a frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "p:awake", "p:enable" }, Calls);
        driver.Step();
        Assert.Contains("p:update", Calls);
        Calls.Clear();
        // Switching off again only disables: the component gets no update and is not destroyed.
        parent.SetActive(false);
        driver.Step();
        Assert.Equal(new[] { "p:disable" }, Calls);
    }

    [Fact]
    public void Disabled_component_skips_frame_steps_and_start_waits_until_enabled()
    {
        var p = new SceneObject("o").AddComponent<Probe>();
        // Disabled before its first frame, so Start is still owed. Enabling pays it in the next
        // frame, once, and Awake does not run again.
        p.Enabled = false;
        driver.Step(3);
        Assert.DoesNotContain("p:start", Calls);
        p.Enabled = true;
        driver.Step();
        Assert.Equal(new[] { "p:awake", "p:enable", "p:disable", "p:enable", "p:start", "p:update", "p:late" }, Calls);
    }

    [Fact]
    public void Component_added_during_a_frame_step_starts_on_the_next_frame()
    {
        var host = new SceneObject("host").AddComponent<Probe>();
        host.Tag = "a";
        host.OnUpdate = () =>
        {
            host.OnUpdate = null;
            // Added during the update pass: b is awake and enabled at once but gets neither an
            // update nor a late update in this frame. Its Start opens the next one.
            var b = host.SceneObject.AddComponent<Probe>();
            b.Tag = "b";
        };
        driver.Step();
        // Tags are set after creation, so creation lines carry the default tag.
        Assert.Equal(new[] { "p:awake", "p:enable", "a:start", "a:update", "p:awake", "p:enable", "a:late" }, Calls);
        Calls.Clear();
        driver.Step();
        Assert.Equal(new[] { "b:start", "a:update", "b:update", "a:late", "b:late" }, Calls);
    }

    [Fact]
    public void Frame_steps_keep_their_order_through_changes_made_during_a_pass()
    {
        Probe Make(string tag)
        {
            var p = new SceneObject(tag).AddComponent<Probe>();
            p.Tag = tag;
            return p;
        }
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var d = Make("d");
        Probe e = null;
        driver.Step();
        Calls.Clear();
        // While a is being updated, the components behind it in the same pass change: b is
        // switched off, c destroyed, e added, and d switched off and on. None of them may be
        // updated in this pass, and none may be skipped or run twice later.
        a.OnUpdate = () =>
        {
            a.OnUpdate = null;
            b.Enabled = false;
            EngineObject.DestroyImmediate(c);
            e = a.SceneObject.AddComponent<Probe>();
            e.Tag = "e";
            // Off and on again: it goes to the back, behind the one not started yet, and waits for the next pass.
            d.Enabled = false;
            d.Enabled = true;
        };
        driver.Step();
        // d has already started and is enabled again when the late pass begins, so it gets its
        // late update; e has not started and gets none.
        Assert.Equal(new[] { "a:update", "b:disable", "c:disable", "c:destroy", "p:awake", "p:enable", "d:disable", "d:enable", "a:late", "d:late" }, Calls);
        Calls.Clear();
        // Enabling puts b at the back. The order becomes a, then e, then d, which was re-enabled
        // after e was added, then b.
        b.Enabled = true;
        driver.Step();
        Assert.Equal(new[] { "b:enable", "e:start", "a:update", "e:update", "d:update", "b:update", "a:late", "e:late", "d:late", "b:late" }, Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_children_go_with_the_parent()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var pp = parent.AddComponent<Probe>(); pp.Tag = "parent";
        var cp = child.AddComponent<Probe>(); cp.Tag = "child";
        driver.Step();
        Calls.Clear();
        // Requested in the parent's own update, ahead of the child's, which must still run in this
        // frame.
        pp.OnUpdate = () => EngineObject.Destroy(parent);
        driver.Step();
        // Still alive during the frame: both updated and late-updated, then torn down leaves first.
        Assert.Equal(new[] { "parent:update", "child:update", "parent:late", "child:late", "child:disable", "child:destroy", "parent:disable", "parent:destroy" }, Calls);
        // Comparing with null is true for a destroyed engine object although the variable still
        // holds a reference.
        Assert.True(parent == null);
        Assert.True(cp == null);
        Assert.Null(SceneObject.Find("parent"));
        Calls.Clear();
        driver.Step();
        Assert.Empty(Calls);
    }

    /// <summary>
    /// Runs a test's hook in the middle of a teardown. Update logs the name, so a component that
    /// survives gives itself away in the next frame.
    /// </summary>
    private sealed class OnTeardown : Component
    {
        public Action Hook;
        protected internal override void Update() => Calls.Add(Name + ":update");
        /// <summary>
        /// The hook is cleared before it is called, so a teardown that re-enters this object cannot
        /// run it again.
        /// </summary>
        protected override void OnDestroy() { var h = Hook; Hook = null; h?.Invoke(); }
    }

    [Fact]
    public void Destroy_steps_that_change_the_tree_being_torn_down_leave_nothing_behind()
    {
        // Children are torn down from the last to the first. In the first case kids[2] therefore
        // destroys kids[0] before its turn has come, and in the second the root is destroyed again
        // while its own teardown is under way.
        var cases = new (string Name, Action<SceneObject, SceneObject[]> Arrange)[]
        {
            ("a child destroys a sibling", (root, kids) => kids[2].GetComponent<OnTeardown>().Hook = () => EngineObject.DestroyImmediate(kids[0])),
            ("a child destroys the root again", (root, kids) => kids[1].GetComponent<OnTeardown>().Hook = () => EngineObject.DestroyImmediate(root)),
            ("a component adds another", (root, kids) => root.GetComponent<OnTeardown>().Hook = () => root.AddComponent<OnTeardown>()),
            ("a component destroys its own object", (root, kids) => root.GetComponent<OnTeardown>().Hook = () => EngineObject.DestroyImmediate(root)),
        };
        foreach (var (name, arrange) in cases)
        {
            var root = new SceneObject("root");
            root.AddComponent<OnTeardown>();
            var kids = new SceneObject[3];
            for (int i = 0; i < kids.Length; i++)
            {
                kids[i] = new SceneObject("kid" + i);
                kids[i].Transform.SetParent(root.Transform);
                kids[i].AddComponent<OnTeardown>();
            }
            arrange(root, kids);
            // One frame first, so that the components have started and take part in the update
            // pass before they are destroyed.
            driver.Step();
            EngineObject.Destroy(root);
            driver.Step();
            Assert.True(root == null, name);
            Assert.All(kids, k => Assert.True(k == null, name));
            // Only the first entry of the component list may remain, so a component added during
            // the teardown must be gone as well.
            Assert.Empty(root.Components.Skip(1));
            // Nothing may stay registered for frame steps, even if the objects themselves are
            // gone.
            Assert.Equal(0, driver.Engine.LiveUpdateCount);
            Calls.Clear();
            driver.Step();
            Assert.Empty(Calls);
        }
    }

    [Fact]
    public void Roots_keep_their_order_as_objects_are_parented_destroyed_and_made_in_numbers()
    {
        var r = Enumerable.Range(0, 5).Select(i => new SceneObject("r" + i)).ToArray();
        // r1 leaves the roots by gaining a parent and r2 by being destroyed, which leaves r0, r3
        // and r4.
        r[1].Transform.SetParent(r[0].Transform);
        EngineObject.DestroyImmediate(r[2]);
        // Enough made and destroyed that the list closes its gaps while the others stay put.
        for (int i = 0; i < 100; i++) EngineObject.Destroy(new SceneObject("gone"));
        driver.Step();
        // Back among the roots, r1 goes to the end and not to its former place.
        r[1].Transform.SetParent(null);
        Assert.Equal(new[] { "r0", "r3", "r4", "r1" }, driver.Engine.Roots.Select(o => o.Name));
        // Indexes count only the roots that are there: r3 has index 1 although two objects between
        // it and r0 have left.
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { r[0], r[3], r[4], r[1] }.Select(o => o.Transform.GetSiblingIndex()));
        Assert.Same(r[4], driver.Engine.Find("r4"));
        Assert.Null(driver.Engine.Find("gone"));
        Assert.Null(driver.Engine.Find("r2"));
    }

    [Fact]
    public void Children_keep_their_order_through_holes_moves_replaced_transforms_and_teardown()
    {
        var parent = new SceneObject("p");
        var c = Enumerable.Range(0, 8).Select(i => new SceneObject("c" + i)).ToArray();
        foreach (var o in c) o.Transform.SetParent(parent.Transform, false);
        string Order() => string.Join(" ", Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).SceneObject.Name));

        // One child is destroyed and one moved away; neither may show as a gap in ChildCount,
        // GetChild or the sibling indexes.
        EngineObject.DestroyImmediate(c[2]);
        c[5].Transform.SetParent(null); // leaves a hole, then becomes a root
        Assert.Equal("c0 c1 c3 c4 c6 c7", Order());
        // Starting from c0 c1 c3 c4 c6 c7, the first move gives c0 c7 c1 c3 c4 c6 and the second
        // c7 c1 c3 c4 c6 c0. The index -3 is taken as 0, which puts c4 in front.
        c[7].Transform.SetSiblingIndex(1);
        c[0].Transform.SetAsLastSibling();
        c[4].Transform.SetSiblingIndex(-3);
        Assert.Equal("c4 c7 c1 c3 c6 c0", Order());
        Assert.Equal(new[] { 5, 2, 3, 0, 4, 1 }, new[] { c[0], c[1], c[3], c[4], c[6], c[7] }.Select(o => o.Transform.GetSiblingIndex()));

        // A transform replaced by a rectangle one keeps its place and its own children.
        var grandchild = new SceneObject("g");
        grandchild.Transform.SetParent(c[3].Transform, false);
        // Adding a RectTransform swaps out the object's transform, so c[3].Transform is a new
        // instance from here on, and both parent and grandchild must point to it.
        c[3].AddComponent<RectTransform>();
        Assert.Equal(3, c[3].Transform.GetSiblingIndex());
        Assert.Same(c[3].Transform, grandchild.Transform.Parent);
        Assert.Same(grandchild.Transform, parent.Transform.Find("c3/g"));

        // Many made and destroyed at the frame's end among them: the list closes its holes, the rest stay put.
        var many = Enumerable.Range(0, 200).Select(i => new SceneObject("m" + i)).ToArray();
        foreach (var o in many) o.Transform.SetParent(parent.Transform, false);
        // Spares numbers 7, 57, 107 and 157; the others are only marked and go at the end of the
        // step.
        foreach (var o in many.Where((_, i) => i % 50 != 7)) EngineObject.Destroy(o);
        EngineObject.Destroy(c[1]);
        driver.Step();
        Assert.Equal("c4 c7 c3 c6 c0 m7 m57 m107 m157", Order());
        Assert.Same(many[107].Transform, parent.Transform.Find("m107"));
        Assert.Null(parent.Transform.Find("m108"));
        // Five of the c objects, then m7 and m57, stand before m107.
        Assert.Equal(7, many[107].Transform.GetSiblingIndex());
        // The walk goes depth first with each parent ahead of its children, so g follows c3.
        // Skip(1) drops the parent's own transform.
        Assert.Equal(new[] { "c4", "c7", "c3", "g", "c6", "c0", "m7", "m57", "m107", "m157" },
                     parent.GetComponentsInChildren<Transform>().Skip(1).Select(t => t.SceneObject.Name));

        // Torn down from the last child to the first.
        foreach (var o in c.Concat(many).Where(EngineObject.IsAlive)) o.AddComponent<Probe>().Tag = o.Name;
        Calls.Clear();
        EngineObject.DestroyImmediate(parent);
        // c5 carries a Probe as well but became a root earlier, so it must be missing here.
        Assert.Equal(new[] { "m157", "m107", "m57", "m7", "c0", "c6", "c3", "c7", "c4" },
                     Calls.Where(s => s.EndsWith(":destroy")).Select(s => s[..s.IndexOf(':')]));
        Assert.True(c[5].Transform.GetSiblingIndex() >= 0); // the one that left is a root, untouched
    }

    [Fact]
    public void Destroy_immediate_takes_effect_at_once()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        // Destroys the component alone; the object that carried it lives on, as the later check of
        // o shows.
        EngineObject.DestroyImmediate(p);
        Assert.True(p == null);
        Assert.Null(o.GetComponent<Probe>());
        Assert.Equal(new[] { "p:awake", "p:enable", "p:disable", "p:destroy" }, Calls);
        Assert.False(o == null);

        // A transform alone is refused, now or later: the object keeps its place.
        using var capture = new ConsoleCapture();
        EngineObject.DestroyImmediate(o.Transform);
        // The deferred form gets a step, so a removal at the end of the frame would be noticed
        // too.
        EngineObject.Destroy(o.Transform);
        driver.Step();
        Assert.False(o.Transform == null);
        // One line for each of the two refused calls.
        Assert.Equal(2, capture.Count("A transform cannot be destroyed on its own"));
    }

    [Fact]
    public void Fixed_steps_follow_game_time()
    {
        var f = new SceneObject("o").AddComponent<FixedProbe>();
        driver.Step(0.1f);           // five fixed steps of 0.02 s
        Assert.Equal(5, f.Count);
        // At scale 0 game time stands still, so a further frame of 0.1 s adds no fixed step.
        driver.Engine.Clock.TimeScale = 0;
        driver.Step(0.1f);
        Assert.Equal(5, f.Count);
    }

    [Fact]
    public void Clock_scales_game_time_but_not_unscaled_time_and_clamps_long_frames()
    {
        var clock = driver.Engine.Clock;
        clock.TimeScale = 0.5f;
        driver.Step(0.1f);
        // 0.1 s at half scale is 0.05 s of game time, while the unscaled time takes the full 0.1
        // s.
        Assert.Equal(0.05, clock.Time, 5);
        Assert.Equal(0.1, clock.UnscaledTime, 5);
        Assert.Equal(1, clock.FrameCount);
        driver.Step(5f); // a stall is clamped to the maximum frame time
        Assert.Equal(clock.MaximumDeltaTime, clock.UnscaledDeltaTime, 5);
        // Real time is not clamped: 0.1 and 5 add up to 5.1.
        Assert.Equal(5.1, clock.RealtimeSinceStartup, 5);
    }

    /// <summary>
    /// The scale is held between 0 and 100, and a value that is no number becomes 1. A negative
    /// scale would otherwise let game time run backwards.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1000f, 100f)]
    [InlineData(2.5f, 2.5f)]
    public void Time_scale_stays_in_range_so_game_time_never_runs_backwards(float set, float expected)
    {
        var clock = driver.Engine.Clock;
        driver.Step(0.1f);
        double before = clock.Time;
        // Set through the static Time and read back from the engine's clock, so both must be the
        // same value.
        Time.timeScale = set;
        Assert.Equal(expected, clock.TimeScale);
        driver.Step(0.1f);
        Assert.True(clock.Time >= before);
    }

    [Fact]
    public void Pause_and_quit_reach_live_components_and_quit_callbacks_run()
    {
        new SceneObject("o").AddComponent<Probe>();
        bool callback = false;
        driver.Engine.OnQuit(() => callback = true);
        driver.Step();
        Calls.Clear();
        driver.Engine.SetPaused(true);
        // Neither pausing nor shutting down needs a frame. On shutdown the components hear of the
        // quit first and are then disabled and destroyed.
        driver.Engine.Shutdown();
        Assert.Equal(new[] { "p:pause True", "p:quit", "p:disable", "p:destroy" }, Calls);
        Assert.True(callback);
        Assert.True(driver.Engine.IsQuitting);
    }

    [Fact]
    public void Scene_load_keeps_only_objects_kept_across_loads()
    {
        var kept = new SceneObject("kept");
        driver.Engine.KeepAcrossSceneLoads(kept);
        new SceneObject("gone");
        // The callback receives the engine and fills the new scene. The old scene's objects are
        // gone when LoadScene returns, with no frame stepped.
        driver.Engine.LoadScene("Next", e => new SceneObject(e, "fresh", false));
        Assert.NotNull(SceneObject.Find("kept"));
        Assert.Null(SceneObject.Find("gone"));
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal("Next", driver.Engine.ActiveSceneName);
    }

    [Fact]
    public void Instantiate_copies_the_tree_with_components_and_names_the_root_clone()
    {
        var root = new SceneObject("panel", rect: true);
        var child = new SceneObject("label", rect: true);
        child.Transform.SetParent(root.Transform, false);
        // Switched off to check that the copy takes over each object's own active state.
        child.SetActive(false);
        root.AddComponent<Probe>().Tag = "orig";
        child.RectTransform.SizeDelta = new System.Numerics.Vector2(30, 40);
        var copy = SceneObject.Instantiate(root);
        Assert.Equal("panel(Clone)", copy.Name);
        // Field values set on the original are carried over to the copied component.
        Assert.Equal("orig", copy.GetComponent<Probe>().Tag);
        // Only the root's name gets "(Clone)"; children keep theirs, so lookups by path work in
        // the copy.
        var copiedChild = copy.Transform.Find("label");
        Assert.NotNull(copiedChild);
        Assert.False(copiedChild.SceneObject.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(30, 40), ((RectTransform)copiedChild).SizeDelta);
        Assert.NotSame(root.GetComponent<Probe>(), copy.GetComponent<Probe>());
    }

    /// <summary>
    /// Holds one reference within the tree, one out of it, a list and an array, which covers the
    /// kinds of field a copy has to treat differently.
    /// </summary>
    private sealed class Linked : Component
    {
        public Linked Partner;
        public SceneObject Outside;
        public readonly List<string> Notes = new();
        public string[] Slots = { "a" };
        public string SawOnAwake;
        /// <summary>
        /// Notes what Awake can already see. On the originals Partner is still unset, which gives
        /// "none"; on a copy it gives the name of the object above the partner.
        /// </summary>
        protected override void Awake() => SawOnAwake = Partner == null ? "none" : Partner.SceneObject.Transform.Parent?.SceneObject.Name;
    }

    [Fact]
    public void Instantiate_moves_references_onto_the_copy_shares_no_lists_and_creates_after_the_whole_tree()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("item");
        var child = new SceneObject("label");
        child.Transform.SetParent(root.Transform, false);
        var top = root.AddComponent<Linked>();
        var below = child.AddComponent<Linked>();
        // The two refer to each other, so whichever is copied first points to one that does not
        // exist yet.
        top.Partner = below;
        below.Partner = top;
        top.Outside = outside;

        var copy = SceneObject.Instantiate(root);
        var copyTop = copy.GetComponent<Linked>();
        var copyBelow = copy.Transform.Find("label").SceneObject.GetComponent<Linked>();
        Assert.Same(copyBelow, copyTop.Partner);
        Assert.Same(copyTop, copyBelow.Partner);
        Assert.Same(outside, copyTop.Outside);          // outside the copied tree: kept
        Assert.Equal("item(Clone)", copyTop.SawOnAwake); // its partner's copy was in place, under the copy
        // Changes the copy's list and array and then looks at the original, which would change too
        // if either were shared.
        copyTop.Notes.Add("copy");
        copyTop.Slots[0] = "b";
        Assert.Empty(top.Notes);
        Assert.Equal("a", top.Slots[0]);
    }

    [Fact]
    public void Main_thread_work_posted_from_another_thread_runs_in_the_next_frame()
    {
        int seenOn = -1;
        int mainThread = Environment.CurrentManagedThreadId;
        var poster = new Thread(() => driver.Engine.MainThread.Post(() => seenOn = Environment.CurrentManagedThreadId));
        poster.Start();
        poster.Join();
        // The poster has finished, yet nothing has run: Post only queues the work, and the next
        // step runs it on the thread that steps.
        Assert.Equal(-1, seenOn);
        driver.Step();
        Assert.Equal(mainThread, seenOn);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_keep_running()
    {
        using var capture = new ConsoleCapture();
        // Created before the good one and so updated before it, which means the exception comes
        // while the other is still waiting for its update.
        var bad = new SceneObject("bad").AddComponent<Probe>();
        bad.Tag = "bad";
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").AddComponent<Probe>();
        good.Tag = "good";
        driver.Step(2);
        Assert.Equal(2, Calls.Count(c => c == "good:update"));
        // Two frames, two log entries: a component that throws is not switched off but called
        // again in the next frame.
        Assert.True(capture.Lines.Count(l => l.Type == LogType.Exception && l.Text.Contains("boom")) == 2);
    }
}
