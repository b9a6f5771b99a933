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
}
