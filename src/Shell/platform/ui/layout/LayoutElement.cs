namespace Shell.Platform.UI;

/// <summary>
/// Sizes a layout group uses for this object in place of what its content asks for: minimum,
/// preferred and flexible (share of the space left over) on each axis; a negative value is unset.
/// </summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>The minimum, preferred and flexible size of a layout child on an axis.</summary>
public static class LayoutSizes
{
    public static (float Min, float Preferred, float Flexible) Of(RectTransform rt, int axis)
    {
        var o = rt.SceneObject;
        float min = 0, pref = 0, flex = 0;
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is ILayoutElement e)
            {
                min = Math.Max(min, axis == 0 ? e.MinWidth : e.MinHeight);
                pref = Math.Max(pref, axis == 0 ? e.PreferredWidth : e.PreferredHeight);
            }
            else if (c is Text t) pref = Math.Max(pref, axis == 0 ? t.PreferredWidth : t.PreferredHeight);
            else if (c is Image i) pref = Math.Max(pref, axis == 0 ? i.PreferredWidth : i.PreferredHeight);
        }
        var le = o.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float m = axis == 0 ? le.MinWidth : le.MinHeight, p = axis == 0 ? le.PreferredWidth : le.PreferredHeight, fl = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            if (m >= 0) min = m;
            if (p >= 0) pref = p;
            if (fl >= 0) flex = fl;
        }
        return (min, Math.Max(min, pref), flex);
    }

    /// <summary>Whether a layout group leaves the object alone.</summary>
    public static bool Ignored(SceneObject o)
    {
        if (o.GetComponent<LayoutIgnore>() != null) return true;
        var le = o.GetComponent<LayoutElement>();
        return le != null && le.IsActiveAndEnabled && le.IgnoreLayout;
    }
}
