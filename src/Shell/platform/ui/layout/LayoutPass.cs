namespace Shell.Platform.UI;

/// <summary>Something whose size depends on its content (texts, images, layout groups).</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
}

/// <summary>Sets rectangle sizes: its children's (layout groups) or its own (size fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own rectangle; runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>
/// One layout pass over a tree: sizes are gathered from the leaves up, then set from the root
/// down, first horizontally and then vertically, so heights can follow widths.
/// </summary>
public static class LayoutPass
{
    public static void Run(SceneObject root)
    {
        if (root == null || !root.ActiveInHierarchy || !HasControllers(root)) return;
        Gather(root, horizontal: true);
        Apply(root, horizontal: true);
        Gather(root, horizontal: false);
        Apply(root, horizontal: false);
    }

    private static bool HasControllers(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        foreach (var c in o.Components) if (c is ILayoutController && ((Component)c).Enabled) return true;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) if (HasControllers(t.GetChild(i).SceneObject)) return true;
        return false;
    }

    private static void Gather(SceneObject o, bool horizontal)
    {
        if (!o.ActiveInHierarchy) return;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i).SceneObject, horizontal);
        foreach (var c in o.Components)
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled || c is Graphic) continue;
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    private static void Apply(SceneObject o, bool horizontal)
    {
        if (!o.ActiveInHierarchy) return;
        for (int pass = 0; pass < 2; pass++)
            foreach (var c in o.Components)
            {
                if (c is not ILayoutController lc || !c.IsActiveAndEnabled) continue;
                if ((pass == 0) != (c is ILayoutSelfController)) continue;
                try
                {
                    if (horizontal) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical();
                }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Apply(t.GetChild(i).SceneObject, horizontal);
    }

    /// <summary>Preferred size of an object along an axis: the largest any of its layout elements asks for.</summary>
    public static float GetPreferredSize(SceneObject o, int axis)
    {
        float best = 0;
        bool any = false;
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            float v;
            if (c is ILayoutElement e) v = axis == 0 ? e.PreferredWidth : e.PreferredHeight;
            else if (c is Text tx) v = axis == 0 ? tx.PreferredWidth : tx.PreferredHeight;
            else if (c is Image im) v = axis == 0 ? im.PreferredWidth : im.PreferredHeight;
            else continue;
            best = Math.Max(best, v);
            any = true;
        }
        return any ? best : 0;
    }
}

/// <summary>Padding inside a layout group.</summary>
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}
