/*
 * Turns a drag on a scroll view into a direction vector for callbacks. Init supplies the disc,
 * icon and radius; OnBeginDrag then fixes touchOrigin, OnDrag moves the icon and works out
 * direction, and LateUpdate compares that with lastDirection to decide whether to report.
 * OnEndDrag hides both objects, reports zero and hands over the drag's duration and vertical
 * travel. Points are taken in the local space of this view's rectangle, and a drag handler whose
 * conversion fails stops there.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// A circular virtual joystick on a scroll view whose content is the icon: a drag shows the
/// background disc at the touch point, the icon follows the pointer within <see cref="Radius"/>
/// and points along the drag, and direction changes go to the change callback once a frame.
/// </summary>
public class ScrollCircle : ScrollView, IPointerClickHandler
{
    public SceneObject GoBg;
    public float Radius;
    public float Epsilon;
    public Vector2 touchOrigin;
    public Vector2 direction;
    public Vector2 lastDirection;
    public Vector2 noDirection;
    public bool dragging;
    public Action<Vector2> changeCallback;
    public Action clickAction;
    public Action<float, float> dragEndAction;
    public float iconRotation;
    public float dragStartTime, dragStartY;

    public bool IsDragging => dragging;

    protected override void Awake()
    {
        // The icon is placed by hand; the view's own edge and inertia handling would pull it away.
        MovementType = Movement.Unrestricted;
        Inertia = false;
    }

    public void Init(SceneObject goBg, SceneObject icon, float epsilon, float radius)
    {
        GoBg = goBg;
        Epsilon = epsilon;
        // A radius of zero or less falls back to half the background's width, or to 0 without a
        // background.
        Radius = radius > 0 ? radius : (goBg?.RectTransform?.Rect.Width ?? 0) / 2;
        // Lies outside the range of real directions, which are zero or of length 1: radius 50
        // gives (100, 100).
        noDirection = new Vector2(2 * Radius, 2 * Radius);
        Content = icon?.RectTransform;
    }

    public void SetChangeCallback(Action<Vector2> cb) => changeCallback = cb;
    public void SetClickAction(Action cb) => clickAction = cb;
    public void SetDragEndAction(Action<float, float> action) => dragEndAction = action;

    public void OnPointerClick(PointerEvent e)
    {
        // Drops a click that arrives before OnEndDrag has cleared the flag.
        if (!dragging && clickAction != null) ClickSound.Safe(clickAction);
    }

    public override void OnBeginDrag(PointerEvent e)
    {
        base.OnBeginDrag(e);
        if (!LocalPoint(e, out touchOrigin)) return;
        // Makes the next LateUpdate see a change, so a drag in the same direction as the previous
        // one is still reported.
        lastDirection = noDirection;
        dragging = true;
        Show(true);
        if (GoBg?.RectTransform is { } bg) bg.AnchoredPosition = touchOrigin;
        dragStartTime = (float)Engine.Clock.Time;
        dragStartY = touchOrigin.Y;
    }

    public override void OnDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (!LocalPoint(e, out var p)) return;
        var d = p - touchOrigin;
        direction = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        // With origin (10, 0) and radius 50, a pointer at (110, 0) puts the icon at (60, 0).
        if (d.Length() > Radius) p = touchOrigin + direction * Radius;
        Content.AnchoredPosition = p;
        // Acos gives 0 to 180 degrees away from straight up, and the sign of X picks the side: up
        // is 0, right -90, left 90. The clamp keeps rounding in Normalize from pushing Y past 1,
        // where Acos returns NaN.
        float angle = direction == Vector2.Zero ? 0 : MathF.Acos(Math.Clamp(direction.Y, -1, 1)) * 180f / MathF.PI;
        iconRotation = direction.X > 0 ? -angle : angle;
        Content.LocalEulerAngles = new Vector3(0, 0, iconRotation);
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        // Dead zone: an icon closer than Epsilon to the origin counts as no direction, whatever
        // OnDrag computed.
        if (Content != null && (Content.AnchoredPosition - touchOrigin).Length() < Epsilon) direction = Vector2.Zero;
        if (direction == lastDirection) return;
        if (dragging && changeCallback != null)
        {
            var dir = direction;
            ClickSound.Safe(() => changeCallback?.Invoke(dir));
        }
        lastDirection = direction;
    }

    public override void OnEndDrag(PointerEvent e)
    {
        base.OnEndDrag(e);
        if (!LocalPoint(e, out _)) return;
        dragging = false;
        Show(false);
        // Sent from here because LateUpdate reports only while dragging is set, and it was just
        // cleared.
        if (changeCallback != null) ClickSound.Safe(() => changeCallback?.Invoke(Vector2.Zero));
        if (dragEndAction != null)
        {
            float duration = (float)Engine.Clock.Time - dragStartTime;
            // Measured on the icon, which OnDrag holds within Radius, not on the pointer.
            float travel = (Content?.AnchoredPosition.Y ?? 0) - dragStartY;
            ClickSound.Safe(() => dragEndAction?.Invoke(duration, travel));
        }
    }

    private bool LocalPoint(PointerEvent e, out Vector2 local) =>
        UIGeometry.ScreenPointToLocalPoint(RectTransform, e.Position, e.PressEventCamera, out local);

    private void Show(bool on)
    {
        Content?.SceneObject.SetActive(on);
        GoBg?.SetActive(on);
    }
}
