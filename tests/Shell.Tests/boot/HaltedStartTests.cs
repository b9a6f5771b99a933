/*
 * Boots a demo release with a fault armed on its server, or with an update address that refuses
 * connections, and checks how the halted start-up presents itself. The cause is followed from the
 * run's own state to the log and the loading view, and then one of the view's buttons is pressed
 * to leave the halt. DemoBoot is made anew for each test over a release shared through the class
 * fixture.
 */
using DevServer;
using Shell.Boot;
using Shell.Platform.UI;

namespace Shell.Tests.Boot;

/// <summary>A start-up that halts: the loading view's retry and exit, and the cause in the log.</summary>
public sealed class HaltedStartTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DemoBoot demo;

    public HaltedStartTests(DemoRelease release) => demo = new DemoBoot(release);

    public void Dispose() => demo.Dispose();

    private static void Click(BootHarness.Run run, Button button) => DemoBoot.Click(run, button.SceneObject);

    /// <summary>
    /// Each row gives a served path, the fault put on it and a fragment of the cause. The first
    /// fails at the version text, the second only at the signature of release 1.0.1.
    /// </summary>
    public static TheoryData<string, FaultKind, string> Faults => new()
    {
        { "version.txt", FaultKind.Status500, "version.txt download error: HTTP/1.1 500" },
        { "1.0.1/release.sig", FaultKind.Corrupt, "release 1.0.1 refused" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_halt_names_its_cause_and_retry_runs_the_start_up_again(string path, FaultKind fault, string cause)
    {
        demo.Server.Faults.Arm(path, fault, 1000);
        using var run = demo.Boot();
        Assert.True(run.Work.halted, run.State.AllText());
        Assert.Contains(cause, run.Work.haltCause);
        Assert.Contains(run.State.Lines, l => l.type == LogType.Error && l.text.StartsWith("start-up halted: " + run.Work.shownText) && l.text.Contains(cause));
        var view = Assert.IsType<LoadingView>(run.Work.LoadingView);
        Assert.True(view.haltBox.ActiveSelf);
        Assert.Equal(run.Work.shownText, view.haltText.Value);
        Assert.Contains(cause, view.haltCauseText.Value);

        // The fault has to go before the click, or the second start would meet it again.
        demo.Server.Faults.Clear();
        Click(run, view.retryButton);
        Assert.False(view.haltBox.ActiveSelf);
        // Waiting for either outcome lets a retry that halts again end the wait early; the next
        // assertion then tells the two apart.
        Assert.True(run.Driver.StepUntilReal(() => run.HandedOver || run.Work.halted, TimeSpan.FromSeconds(20)), run.State.AllText());
        Assert.True(run.HandedOver, run.Work.shownText + "\n" + run.State.AllText());
        demo.H.AssertFileListHonest();
    }

    [Fact]
    public void An_unreachable_update_host_halts_with_the_connect_error_and_exit_leaves()
    {
        using var run = demo.Boot(o => o.UpdateUrl = "http://127.0.0.1:1/r/{0}/");
        Assert.True(run.Work.halted, run.State.AllText());
        Assert.Contains("Cannot connect", run.Work.haltCause);
        var view = Assert.IsType<LoadingView>(run.Work.LoadingView);
        Click(run, view.exitButton);
        Assert.True(run.Driver.StepUntilReal(() => run.Driver.Engine.QuitRequested, TimeSpan.FromSeconds(5)));
    }
}
