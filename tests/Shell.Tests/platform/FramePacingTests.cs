namespace Shell.Tests.Platform;

public class FramePacingTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessDriver driver;

    public FramePacingTests() => driver = new HeadlessDriver(new EngineOptions { DataDir = dir.Path });

    public void Dispose()
    {
        driver.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void Work_posted_for_the_main_loop_starts_the_next_frame_early()
    {
        var engine = driver.Engine;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A frame time of a minute: only posted work can end the wait.
        _ = Task.Run(async () =>
        {
            await Task.Delay(20);
            engine.MainThread.Post(() => { });
        });
        double start = FrameLoop.Pace(engine, watch, 0, 60);
        Assert.True(start < 30, "the frame waited for its full time although work was posted");
        Assert.True(engine.MainThread.WaitForWork(TimeSpan.Zero));
        driver.Step();
        Assert.False(engine.MainThread.WaitForWork(TimeSpan.Zero));
    }

    [Fact]
    public void After_a_stall_frames_start_from_now_instead_of_running_back_to_back()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        const double frame = 0.02;
        // The last frame was due ten frames ago.
        double first = FrameLoop.Pace(driver.Engine, watch, -10 * frame, frame);
        double second = FrameLoop.Pace(driver.Engine, watch, first, frame);
        Assert.True(first >= 0, "the frame was started in the past: " + first);
        Assert.True(second - first >= frame - 1e-9, "the next frame did not wait its time");
    }

    [Fact]
    public void Without_work_a_frame_waits_its_time()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double due = FrameLoop.Pace(driver.Engine, watch, 0, 0.05);
        Assert.Equal(0.05, due, 6);
        Assert.True(watch.Elapsed.TotalSeconds >= 0.05);
    }

    [Fact]
    public void The_wait_hook_runs_in_slices_and_does_not_change_when_the_frame_starts()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int calls = 0;
        double due = FrameLoop.Pace(driver.Engine, watch, 0, 0.05, () => calls++, 0.005);
        Assert.Equal(0.05, due, 6);
        // At most ten slices of 5 ms fit the wait; a hook spun on every pass would run thousands of times.
        Assert.InRange(calls, 0, 10);

        // A frame time of a minute: the hook keeps running a slice apart until its fifth call posts work.
        // How many calls fit a fixed wait depends on how late a loaded machine wakes the thread; this does not.
        calls = 0;
        var engine = driver.Engine;
        watch.Restart();
        double start = FrameLoop.Pace(engine, watch, 0, 60, () => { if (++calls == 5) engine.MainThread.Post(() => { }); }, 0.005);
        Assert.Equal(5, calls);
        Assert.True(start >= 5 * 0.005, "five slices took " + start + " s");
        Assert.True(start < 60, "the posted work did not end the wait");
        driver.Step();
    }

    [Fact]
    public void Hooks_wrap_every_frame_and_a_hook_declining_a_frame_ends_the_loop_before_it()
    {
        var engine = driver.Engine;
        var calls = new List<string>();
        var loop = new FrameLoop(engine, 1000)
        {
            BeforeFrame = () => { calls.Add("before " + engine.Clock.FrameCount); return calls.Count < 5; },
        };
        loop.AfterFrame = () => calls.Add("after " + engine.Clock.FrameCount + (loop.IsLastFrame(10) ? " last" : ""));
        loop.Run(10);
        Assert.Equal(new[] { "before 0", "after 1", "before 1", "after 2", "before 2" }, calls);
        Assert.Equal(2, loop.Frames);
    }
}
