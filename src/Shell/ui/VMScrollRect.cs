using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// A scroll view inside another: a drag that starts mainly across this view's axis goes, whole,
/// to <see cref="ParentScroll"/>. The direction is the pointer's movement in the frame the drag
/// begins (the offset from the press when that frame did not move).
/// </summary>
public class VMScrollRect : ScrollView
{
    public ScrollView ParentScroll;
    public bool IsVertical;
    public bool IsHorizontal;
    public bool dragOwn;

    public void SetParentScroll(ScrollView scroll) => ParentScroll = scroll;

    public override void OnBeginDrag(PointerEvent e)
    {
        if (IsVertical == IsHorizontal)
        {
            IsVertical = false;
            IsHorizontal = true;
        }
        var m = e.Delta == System.Numerics.Vector2.Zero ? e.Position - e.PressPosition : e.Delta;
        dragOwn = IsVertical ? MathF.Abs(m.X) < MathF.Abs(m.Y) : MathF.Abs(m.X) >= MathF.Abs(m.Y);
        if (dragOwn) base.OnBeginDrag(e);
        else ParentScroll?.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEvent e)
    {
        if (dragOwn) base.OnDrag(e);
        else ParentScroll?.OnDrag(e);
    }

    public override void OnEndDrag(PointerEvent e)
    {
        if (dragOwn) base.OnEndDrag(e);
        else ParentScroll?.OnEndDrag(e);
    }
}
