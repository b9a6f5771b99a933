using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>Conversions between screen pixels and rectangle-local points.</summary>
public static class UIGeometry
{
    /// <summary>The screen point in the rectangle's local space; false when it cannot be mapped (degenerate scale).</summary>
    public static bool ScreenPointToLocalPoint(RectTransform rt, Vector2 screen, Camera camera, out Vector2 local)
    {
        local = default;
        if (rt == null) return false;
        // Canvases lay out in screen pixels whether a camera draws them or not.
        var world = new Vector3(screen, 0);
        if (!Matrix4x4.Invert(rt.LocalToWorld, out var inv)) return false;
        var p = Vector3.Transform(world, inv);
        if (float.IsNaN(p.X) || float.IsNaN(p.Y)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Makes a rectangle fill its parent exactly.</summary>
    public static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screen, Camera camera = null) =>
        ScreenPointToLocalPoint(rt, screen, camera, out var local) && rt.Rect.Contains(local);

    /// <summary>Bounds of a rectangle expressed in another rectangle's local space.</summary>
    public static (Vector2 Min, Vector2 Max) BoundsIn(RectTransform of, RectTransform space)
    {
        var corners = new Vector3[4];
        of.GetWorldCorners(corners);
        Matrix4x4.Invert(space.LocalToWorld, out var inv);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, inv);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }
}
