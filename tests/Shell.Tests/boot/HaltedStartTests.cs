using System.Numerics;
using DevServer;
using Shell.Boot;
using Shell.Platform.UI;
using Shell.Script;

namespace Shell.Tests.Boot;

/// <summary>A start-up that halts: the loading view's retry and exit, and the cause in the log.</summary>
public sealed class HaltedStartTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DemoRelease demo;
    private readonly DevServerHost server;
    private readonly BootHarness h;

    public HaltedStartTests(DemoRelease demo)
    {
        this.demo = demo;
        server = new DevServerHost(demo.Result.ReleaseDir);
        server.Start();
        h = new BootHarness(server.UpdateUrl);
        BootHarness.CopyDir(demo.Result.PackageDir, h.Package);
    }

    public void Dispose()
    {
        BootState.WaitReportsSent();
        server.Stop();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        h.Dispose();
    }

    private BootHarness.Run Boot(string updateUrl = null) => new BootHarness.Run(h, o => o.UpdateUrl = updateUrl ?? server.UpdateUrl, () =>
    {
        ShellWiring.InstallBoot();
        BootSeams.HandOver = null;
    }).Complete();

    private static void Click(BootHarness.Run run, Button button)
    {
        var corners = new Vector3[4];
        button.RectTransform.GetWorldCorners(corners);
        var at = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var input = run.Driver.Engine.UI.Input;
        input.Feed(at, 1);
        run.Driver.Step();
        input.Feed(at, 0);
        run.Driver.Step();
    }

    public static TheoryData<string, FaultKind, string> Faults => new()
    {
        { "version.txt", FaultKind.Status500, "version.txt download error: HTTP/1.1 500" },
        { "1.0.1/release.sig", FaultKind.Corrupt, "release 1.0.1 refused" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_halt_names_its_cause_and_retry_runs_the_start_up_again(string path, FaultKind fault, string cause)
    {
        server.Faults.Arm(path, fault, 1000);
        using var run = Boot();
        Assert.True(run.Work.halted, run.State.AllText());
        Assert.Contains(cause, run.Work.haltCause);
        Assert.Contains(run.State.Lines, l => l.type == LogType.Error && l.text.StartsWith("start-up halted: " + run.Work.shownText) && l.text.Contains(cause));
        var view = Assert.IsType<LoadingView>(run.Work.LoadingView);
        Assert.True(view.haltBox.ActiveSelf);
        Assert.Equal(run.Work.shownText, view.haltText.Value);
        Assert.Contains(cause, view.haltCauseText.Value);

        server.Faults.Clear();
        Click(run, view.retryButton);
        Assert.False(view.haltBox.ActiveSelf);
        Assert.True(run.Driver.StepUntilReal(() => run.HandedOver || run.Work.halted, TimeSpan.FromSeconds(20)), run.State.AllText());
        Assert.True(run.HandedOver, run.Work.shownText + "\n" + run.State.AllText());
        h.AssertFileListHonest();
    }

    [Fact]
    public void An_unreachable_update_host_halts_with_the_connect_error_and_exit_leaves()
    {
        using var run = Boot("http://127.0.0.1:1/r/{0}/");
        Assert.True(run.Work.halted, run.State.AllText());
        Assert.Contains("Cannot connect", run.Work.haltCause);
        var view = Assert.IsType<LoadingView>(run.Work.LoadingView);
        Click(run, view.exitButton);
        Assert.True(run.Driver.StepUntilReal(() => run.Driver.Engine.QuitRequested, TimeSpan.FromSeconds(5)));
    }
}
