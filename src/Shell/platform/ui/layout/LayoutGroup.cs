using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>Base of layout groups: padding, child alignment and the helpers that place children.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    protected readonly List<RectTransform> rectChildren = new();
    private Vector2 totalMin, totalPreferred;

    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public IReadOnlyList<RectTransform> RectChildren => rectChildren;

    public float MinWidth => totalMin.X;
    public float PreferredWidth => totalPreferred.X;
    public float MinHeight => totalMin.Y;
    public float PreferredHeight => totalPreferred.Y;

    /// <summary>Collects the active rectangle children that take part in the layout.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c is RectTransform rt && c.SceneObject.ActiveInHierarchy && !LayoutSizes.Ignored(c.SceneObject)) rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, int axis)
    {
        if (axis == 0) { totalMin.X = min; totalPreferred.X = preferred; }
        else { totalMin.Y = min; totalPreferred.Y = preferred; }
    }

    protected Vector2 GroupSize => RectTransform?.Rect is { } r ? new Vector2(r.Width, r.Height) : Vector2.Zero;

    /// <summary>Where the children's block starts on an axis, from padding and child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? GroupSize.X : GroupSize.Y;
        float surplus = available - required;
        float align = axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * align;
    }

    /// <summary>Places a child on an axis: pos measured from the group's left (x) or top (y) edge.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect == null) return;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        var sd = rect.SizeDelta;
        var ap = rect.AnchoredPosition;
        if (axis == 0)
        {
            sd.X = size;
            ap.X = pos + size * rect.Pivot.X;
        }
        else
        {
            sd.Y = size;
            ap.Y = -pos - size * (1 - rect.Pivot.Y);
        }
        rect.SizeDelta = sd;
        rect.AnchoredPosition = ap;
    }
}

/// <summary>Marks an object that layout groups leave alone.</summary>
public sealed class LayoutIgnore : Component { }
