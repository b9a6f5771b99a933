using System.Numerics;
using DevServer;
using Shell.Boot;
using Shell.Platform.UI;
using Shell.Script;

namespace Shell.Tests.Boot;

/// <summary>The clear-cache box of the demo's loading view, at window sizes, worked through the event system.</summary>
public sealed class ClearCacheBoxTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DevServerHost server;
    private readonly BootHarness h;

    public ClearCacheBoxTests(DemoRelease demo)
    {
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

    private BootHarness.Run Boot(int width, int height) => new BootHarness.Run(h, o =>
    {
        o.UpdateUrl = server.UpdateUrl;
        o.ScreenWidth = width;
        o.ScreenHeight = height;
    }, () =>
    {
        ShellWiring.InstallBoot();
        BootSeams.HandOver = null; // the loading view stays up: no scripts replace it
    }).Complete();

    /// <summary>Centre of an object's rectangle in screen pixels (y up).</summary>
    private static Vector2 Centre(SceneObject o)
    {
        var corners = new Vector3[4];
        o.RectTransform.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    private static void Click(BootHarness.Run run, SceneObject target)
    {
        var at = Centre(target);
        var input = run.Driver.Engine.UI.Input;
        input.Feed(at, 1);
        run.Driver.Step();
        input.Feed(at, 0);
        run.Driver.Step();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    [InlineData(1000, 800)]
    public void The_box_is_centred_and_cancel_closes_it_and_ok_clears_and_leaves(int width, int height)
    {
        using var run = Boot(width, height);
        Assert.True(run.HandedOver, run.Work.shownText);
        var view = Assert.IsType<LoadingView>(run.Work.LoadingView);
        Click(run, view.clearButton.SceneObject);
        Assert.True(run.Driver.StepUntilReal(() => view.alertBox != null, TimeSpan.FromSeconds(5)), "the clear button opened no box");
        run.Driver.Step();

        var screenCentre = new Vector2(width, height) / 2;
        Assert.True(Vector2.Distance(screenCentre, Centre(view.alertBox)) < 1, $"box centre {Centre(view.alertBox)} on a {width}x{height} screen");
        var corners = new Vector3[4];
        view.alertBox.RectTransform.GetWorldCorners(corners);
        Assert.True(corners[0].X >= 0 && corners[0].Y >= 0 && corners[2].X <= width && corners[2].Y <= height, "the box leaves the screen");

        Click(run, view.alertBox.Transform.Find("btn_leftcr").SceneObject);
        run.Driver.Step();
        Assert.Null(view.alertBox);
        Assert.False(run.Driver.Engine.QuitRequested);

        Click(run, view.clearButton.SceneObject);
        Assert.True(run.Driver.StepUntilReal(() => view.alertBox != null, TimeSpan.FromSeconds(5)));
        run.Driver.Step();
        Click(run, view.alertBox.Transform.Find("btn_rightcr").SceneObject);
        Assert.True(run.Driver.StepUntilReal(() => run.Driver.Engine.QuitRequested, TimeSpan.FromSeconds(5)));
        Assert.False(Directory.Exists(h.OutDir));
    }
}
