/*
 * Runs one step at the starting screen size, then changes the size and runs another, so the
 * figures checked come from the canvas reacting to a change and not from its first layout.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Tests.UI;

/// <summary>A root canvas with a scaler follows the screen when the window is resized.</summary>
public class CanvasResizeTests
{
    /// <summary>
    /// The scale is the screen size over the reference, by width at match 0 and by height at match
    /// 1. For 1024 x 600 the width gives 0.8, so the canvas is 1280 x 750; the height gives 600 /
    /// 720, so it is 1228.8 x 720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1280, 720)]
    [InlineData(640, 360, 0.5f, 1280, 720)]
    [InlineData(1024, 600, 0f, 1280, 750)]
    [InlineData(1024, 600, 1f, 1228.8f, 720)]
    public void The_canvas_takes_the_new_size_and_scale_and_centred_children_stay_centred(int width, int height, float match, float canvasW, float canvasH)
    {
        using var f = new UIFixture();
        var root = new SceneObject("Root", rect: true);
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        var box = new SceneObject("Box", rect: true);
        box.Transform.SetParent(root.Transform, false);
        // With both anchors on one point, SizeDelta is the box's own size and does not grow with
        // the canvas.
        box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        box.RectTransform.SizeDelta = new Vector2(640, 360);
        f.Driver.Step();

        f.Engine.System.ScreenWidth = width;
        f.Engine.System.ScreenHeight = height;
        f.Driver.Step();

        Assert.Equal(canvasW, canvas.RectTransform.Rect.Width, 1);
        Assert.Equal(canvasH, canvas.RectTransform.Rect.Height, 1);
        // Corners 0 and 2 are opposite each other, so their mean is the box's centre, in screen
        // pixels.
        var corners = new Vector3[4];
        box.RectTransform.GetWorldCorners(corners);
        Assert.Equal(width / 2f, (corners[0].X + corners[2].X) / 2, 1);
        Assert.Equal(height / 2f, (corners[0].Y + corners[2].Y) / 2, 1);
        Assert.Equal(640 * canvas.ScaleFactor, corners[2].X - corners[0].X, 1);
    }
}
