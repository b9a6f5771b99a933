using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>A graphic in drawing order, with the canvas it draws on and its clip rectangle in screen pixels.</summary>
public readonly record struct DrawItem(Graphic Graphic, Canvas Canvas, int SortingOrder, Rect? Clip);

/// <summary>
/// The drawing order shared by the renderer and the ray caster: canvases by sorting order,
/// then each tree depth-first in sibling order; later items lie on top.
/// </summary>
public static class UIDrawOrder
{
    public static void Collect(UIContext ui, List<DrawItem> into, List<Canvas> canvasScratch = null)
    {
        into.Clear();
        var canvases = ui.SortedRootCanvases(canvasScratch);
        foreach (var c in canvases) Walk(c.SceneObject, c, null, into, true);
    }

    /// <summary>The items of one canvas alone, in its drawing order.</summary>
    public static void CollectCanvas(Canvas canvas, List<DrawItem> into)
    {
        into.Clear();
        if (canvas != null && canvas.IsActiveAndEnabled) Walk(canvas.SceneObject, canvas, null, into, true);
    }

    private static void Walk(SceneObject o, Canvas canvas, Rect? clip, List<DrawItem> into, bool isCanvasRoot)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        if (!isCanvasRoot)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas nested && nested.IsActiveAndEnabled && nested.OverrideSorting) return;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask or Mask && comps[i].IsActiveAndEnabled && o.Transform is RectTransform rt)
                clip = Intersect(clip, ScreenRect(rt));
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
                into.Add(new DrawItem(g, canvas, canvas.SortingOrder, clip));
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).SceneObject, canvas, clip, into, false);
    }


    /// <summary>Axis-aligned screen rectangle (pixels, y up) covering a rectangle transform.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            x0 = Math.Min(x0, c.X); y0 = Math.Min(y0, c.Y);
            x1 = Math.Max(x1, c.X); y1 = Math.Max(y1, c.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static Rect? Intersect(Rect? a, Rect b)
    {
        if (a == null) return b;
        var r = a.Value;
        float x0 = Math.Max(r.XMin, b.XMin), y0 = Math.Max(r.YMin, b.YMin);
        float x1 = Math.Min(r.XMax, b.XMax), y1 = Math.Min(r.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
