/*
 * Boots the demo release at several window sizes, opens the clear-cache box with simulated clicks
 * and checks its place and both of its buttons. Cancel has to come first, since OK makes the
 * application quit.
 */
using System.Numerics;
using Shell.Boot;

namespace Shell.Tests.Boot;

/// <summary>The clear-cache box of the demo's loading view, at window sizes, worked through the event system.</summary>
public sealed class ClearCacheBoxTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DemoBoot demo;

    public ClearCacheBoxTests(DemoRelease release) => demo = new DemoBoot(release);

    public void Dispose() => demo.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    [InlineData(1000, 800)]
    public void The_box_is_centred_and_cancel_closes_it_and_ok_clears_and_leaves(int width, int height)
    {
        using var run = demo.Boot(o =>
        {
            o.ScreenWidth = width;
            o.ScreenHeight = height;
        });
        Assert.True(run.HandedOver, run.Work.shownText);
        var view = Assert.IsType<LoadingView>(run.Work.LoadingView);
        DemoBoot.Click(run, view.clearButton.SceneObject);
        // The box appears some frames after the click, so the test steps until it exists.
        Assert.True(run.Driver.StepUntilReal(() => view.alertBox != null, TimeSpan.FromSeconds(5)), "the clear button opened no box");
        run.Driver.Step();

        // For 1280x720 the centre is (640, 360); the box may be off by less than one pixel.
        var screenCentre = new Vector2(width, height) / 2;
        Assert.True(Vector2.Distance(screenCentre, DemoBoot.Centre(view.alertBox)) < 1, $"box centre {DemoBoot.Centre(view.alertBox)} on a {width}x{height} screen");
        var corners = new Vector3[4];
        view.alertBox.RectTransform.GetWorldCorners(corners);
        // Corner 0 holds the smallest coordinates and corner 2 the largest, so these two are
        // enough to place the whole box.
        Assert.True(corners[0].X >= 0 && corners[0].Y >= 0 && corners[2].X <= width && corners[2].Y <= height, "the box leaves the screen");

        DemoBoot.Click(run, view.alertBox.Transform.Find("btn_leftcr").SceneObject);
        run.Driver.Step();
        // Cancel drops the box without asking the engine to quit, which leaves the view usable for
        // the second round.
        Assert.Null(view.alertBox);
        Assert.False(run.Driver.Engine.QuitRequested);

        DemoBoot.Click(run, view.clearButton.SceneObject);
        Assert.True(run.Driver.StepUntilReal(() => view.alertBox != null, TimeSpan.FromSeconds(5)));
        run.Driver.Step();
        DemoBoot.Click(run, view.alertBox.Transform.Find("btn_rightcr").SceneObject);
        Assert.True(run.Driver.StepUntilReal(() => run.Driver.Engine.QuitRequested, TimeSpan.FromSeconds(5)));
        // OK has deleted the update directory itself and not just its contents.
        Assert.False(Directory.Exists(demo.H.OutDir));
    }
}
