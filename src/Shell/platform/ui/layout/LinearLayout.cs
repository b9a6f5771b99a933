/*
 * Lines up a group's collected children along one main axis; the two sealed subclasses differ only
 * in which axis that is. LayoutPass runs the horizontal gather and placement first, then the
 * vertical ones. Gather turns child sizes into the group's own minimum and preferred size, and
 * Place later divides the size the group really got. Both read children through SizeOf and share
 * the list filled by the horizontal gather.
 */
namespace Shell.Platform.UI;

/// <summary>
/// Places children one after another along an axis with spacing. Children whose size the group
/// controls get their minimum, then their preferred size as space allows, then a share of what is
/// left by their flexible sizes; across the axis they fill the group or keep their own size.
/// </summary>
public abstract class LinearLayout : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>0: children run left to right; 1: top to bottom.</summary>
    protected abstract int MainAxis { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        // Refills rectChildren, which Gather and Place walk on both axes, so it has to run first.
        base.CalculateLayoutInputHorizontal();
        Gather(0);
    }

    public override void CalculateLayoutInputVertical() => Gather(1);
    public override void SetLayoutHorizontal() => Place(0);
    public override void SetLayoutVertical() => Place(1);

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private (float Min, float Preferred, float Flexible) SizeOf(RectTransform child, int axis)
    {
        if (!Controls(axis))
        {
            // The current size serves as both minimum and preferred, so interpolating between the
            // two in Place leaves it unchanged.
            float own = axis == 0 ? child.Size.X : child.Size.Y;
            return (own, own, Expands(axis) ? 1 : 0);
        }
        var (min, pref, flex) = LayoutSizes.Of(child, axis);
        // Forced expansion raises the flexible size to at least 1; a child that asks for 3 keeps
        // 3.
        return (min, pref, Expands(axis) ? Math.Max(flex, 1) : flex);
    }

    private void Gather(int axis)
    {
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float min = 0, pref = 0;
        bool along = axis == MainAxis;
        foreach (var c in rectChildren)
        {
            var (m, p, _) = SizeOf(c, axis);
            if (along) { min += m; pref += p; }
            else { min = Math.Max(min, m); pref = Math.Max(pref, p); }
        }
        if (along && rectChildren.Count > 1) { min += Spacing * (rectChildren.Count - 1); pref += Spacing * (rectChildren.Count - 1); }
        SetLayoutInputForAxis(min + pad, pref + pad, axis);
    }

    private void Place(int axis)
    {
        float size = axis == 0 ? GroupSize.X : GroupSize.Y;
        float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        if (axis != MainAxis)
        {
            foreach (var c in rectChildren)
            {
                var (m, p, flex) = SizeOf(c, axis);
                // A flexible child fills the inner size, a rigid one stops at its preferred size.
                // The upper bound is lifted to m for a flexible child because Math.Clamp throws
                // when the maximum is below the minimum.
                float s = Controls(axis) ? Math.Clamp(inner, m, flex > 0 ? Math.Max(m, inner) : p) : (axis == 0 ? c.Size.X : c.Size.Y);
                SetChildAlongAxis(c, axis, GetStartOffset(axis, s), s);
            }
            return;
        }
        float totalMin = 0, totalPref = 0, totalFlex = 0;
        foreach (var c in rectChildren)
        {
            var (m, p, fl) = SizeOf(c, axis);
            totalMin += m; totalPref += p; totalFlex += fl;
        }
        float gaps = Spacing * Math.Max(0, rectChildren.Count - 1);
        float avail = inner - gaps;
        // Fraction of the way from minimum to preferred that every child gets: minimums of 100,
        // preferred sizes of 200 and 150 available give 0.5. Equal totals give 1, which avoids
        // dividing by zero.
        float t = totalPref > totalMin ? Math.Clamp((avail - totalMin) / (totalPref - totalMin), 0, 1) : 1;
        // Only space beyond the preferred total is shared: 60 left over with flexible sizes 1 and
        // 2 adds 20 and 40.
        float extra = totalFlex > 0 ? Math.Max(0, avail - totalPref) : 0;
        float used = 0;
        foreach (var c in rectChildren)
        {
            var (m, p, fl) = SizeOf(c, axis);
            used += m + (p - m) * t + (totalFlex > 0 ? extra * fl / totalFlex : 0);
        }
        float pos = GetStartOffset(axis, used + gaps);
        foreach (var c in rectChildren)
        {
            var (m, p, fl) = SizeOf(c, axis);
            float s = m + (p - m) * t + (totalFlex > 0 ? extra * fl / totalFlex : 0);
            if (!Controls(axis)) s = axis == 0 ? c.Size.X : c.Size.Y;
            SetChildAlongAxis(c, axis, pos, s);
            pos += s + Spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayout
{
    protected override int MainAxis => 0;
}

/// <summary>Children stacked from the top down.</summary>
public sealed class VerticalLayoutGroup : LinearLayout
{
    protected override int MainAxis => 1;
}
