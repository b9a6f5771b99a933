/*
 * Places three boxes on a canvas and checks which of them the debug overlay outlines as the Shown
 * flag, the boxes' active state and the DebugUILine component change. Collect rebuilds the line
 * list from the state at that moment, so each change is followed by a Collect before Lines is
 * read.
 */
using System.Numerics;
using Shell.Effects;
using Shell.Platform.UI;
using Shell.Tests.UI;

namespace Shell.Tests.Effects;

public sealed class DebugUILineTests
{
    [Fact]
    public void The_overlay_outlines_only_click_targets_and_only_while_shown()
    {
        using var f = new UIFixture();
        var button = f.Box("button", 100, 50, 200, 40);
        var label = f.Box("label", 10, 10, 30, 30);
        label.GetComponent<Image>().RaycastTarget = false;
        var hidden = f.Box("hidden", 500, 500, 10, 10);
        hidden.SetActive(false);
        var debug = f.Canvas.SceneObject.AddComponent<DebugUILine>();
        f.Driver.Step();

        var overlay = f.Engine.DebugShapes;
        overlay.Collect();
        Assert.Empty(overlay.Lines); // hidden: nothing asked

        overlay.Shown = true;
        overlay.Collect();
        // One rectangle of 4 edges: the label takes no raycasts and the third box is inactive.
        Assert.Equal(4, overlay.Lines.Count);
        Assert.All(overlay.Lines, l => Assert.Equal(DebugUILine.Blue, l.Color));
        var points = overlay.Lines.Select(l => l.From).ToHashSet();
        // Position (100, 50) plus size 200 by 40 puts the corners at x 100 and 300, y 50 and 90.
        Assert.Equal(new HashSet<Vector2> { new(100, 50), new(100, 90), new(300, 90), new(300, 50) }, points);
        Assert.Equal(points, overlay.Lines.Select(l => l.To).ToHashSet()); // a closed outline

        hidden.SetActive(true);
        overlay.Collect();
        Assert.Equal(8, overlay.Lines.Count);
        debug.Enabled = false;
        overlay.Collect();
        Assert.Empty(overlay.Lines);
    }
}
