/*
 * Turns drags, wheel steps and linked scrollbars into a new anchored position for the content. The
 * drag handlers work from the pointer and content positions stored when the drag began, and
 * CalculateOffset tells how far a position lies past an edge. LateUpdate springs back or glides
 * while no drag is on, measures the velocity during one, raises OnValueChanged if the content has
 * moved since the last frame, and brings the bars up to date. It stores prevPosition last, because
 * the velocity and the event are both judged against it.
 */
using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>
/// A view that moves its content by dragging or the wheel, on one or both axes, with optional
/// inertia and an elastic or clamped edge. Subclasses may replace the drag phases.
/// </summary>
public class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum Movement { Unrestricted, Elastic, Clamped }

    private Vector2 pointerStart, contentStart, prevPosition;
    private bool dragging;
    private Vector2 velocity;
    /// <summary>
    /// False until the first LateUpdate with content has stored a position, so that frame raises no
    /// event and measures no velocity.
    /// </summary>
    private bool hasPrev;

    public RectTransform Content { get; set; }
    public RectTransform Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public Movement MovementType { get; set; } = Movement.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// The share of the speed left after one second, whatever the frame rate: 1000 units a second
    /// falls to 135 at the default.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 20f;
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public UIEvent<Vector2> OnValueChanged { get; } = new();
    public bool IsDraggingContent => dragging;
    public Scrollbar HorizontalScrollbar { get => hBar; set => LinkBar(ref hBar, value, 0); }
    public Scrollbar VerticalScrollbar { get => vBar; set => LinkBar(ref vBar, value, 1); }
    private Scrollbar hBar, vBar;
    private Action<float> hBarMoved, vBarMoved;

    protected RectTransform ViewRect => Viewport ?? RectTransform;

    public virtual void OnInitializePotentialDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (!UIGeometry.ScreenPointToLocalPoint(ViewRect, e.Position, e.PressEventCamera, out pointerStart)) return;
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!dragging || e.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (!UIGeometry.ScreenPointToLocalPoint(ViewRect, e.Position, e.PressEventCamera, out var local)) return;
        // Worked out from the start of the drag, not from the last move, so errors don't add up.
        var pos = contentStart + (local - pointerStart);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        // Brings the content right to the edge, which is where Clamped leaves it; Elastic then
        // gives back part of the overshoot.
        pos += offset;
        if (MovementType == Movement.Elastic)
        {
            var view = ViewSize();
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        dragging = false;
    }

    public virtual void OnScroll(PointerEvent e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        var d = e.ScrollDelta;
        d.Y *= -1;
        // A one-axis view follows the stronger of the two deltas, so an upright wheel also moves a
        // view that is only horizontal.
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var pos = Content.AnchoredPosition + d * ScrollSensitivity;
        if (MovementType != Movement.Unrestricted) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>A bar shows the visible share of the content and where the view stands; moving it scrolls.</summary>
    private void LinkBar(ref Scrollbar bar, Scrollbar value, int axis)
    {
        ref var moved = ref axis == 0 ? ref hBarMoved : ref vBarMoved;
        // Without this the bar being replaced would go on scrolling the content; moved is kept in
        // a field so that the same delegate can be taken off.
        if (bar != null && moved != null) bar.OnValueChanged.RemoveListener(moved);
        bar = value;
        moved = v =>
        {
            if (axis == 0) HorizontalNormalizedPosition = v; else VerticalNormalizedPosition = v;
        };
        bar?.OnValueChanged.AddListener(moved);
        UpdateScrollbars();
    }

    private void UpdateScrollbars()
    {
        if (Content == null || hBar == null && vBar == null) return;
        var view = ViewRect.Rect;
        var (min, max) = UIGeometry.BoundsIn(Content, ViewRect);
        var pos = NormalizedPosition;
        if (hBar != null)
        {
            // A view of 200 over content of 800 gives 0.25; content without width counts as wholly
            // visible.
            hBar.Size = max.X - min.X <= 0 ? 1 : Math.Clamp(view.Width / (max.X - min.X), 0, 1);
            // Silent, because a notifying set would come back through the listener and move the
            // content.
            hBar.SetValueWithoutNotify(pos.X);
        }
        if (vBar != null)
        {
            vBar.Size = max.Y - min.Y <= 0 ? 1 : Math.Clamp(view.Height / (max.Y - min.Y), 0, 1);
            vBar.SetValueWithoutNotify(pos.Y);
        }
    }

    // A drag cut short by switching off never gets its end; without this the view would stay
    // "dragging" and never spring back into place.
    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Engine.Clock.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                if (MovementType == Movement.Elastic && off != 0)
                {
                    // Closes a share of the gap each frame: at 0.016 seconds and an elasticity of
                    // 0.1, k is 0.16 and a gap of 50 shrinks by 8.
                    float k = Math.Min(1, dt / Math.Max(0.01f, Elasticity));
                    p += off * k;
                    // Adds the rest of a gap under half a unit; otherwise the spring would only
                    // come ever closer.
                    if (MathF.Abs(off) < 0.5f) p += off * (1 - k);
                    v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; velocity.X = v; } else { pos.Y = p; velocity.Y = v; }
            }
            // Stops a glide that ran past the edge in this step, and pulls back content that was
            // resized away from it.
            if (MovementType == Movement.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentPosition(pos);
        }
        if (dragging && Inertia && dt > 0 && hasPrev)
        {
            var now = (Content.AnchoredPosition - prevPosition) / dt;
            // At 0.016 seconds the newest speed counts for 16 percent, so one jerky frame doesn't
            // decide the glide after release.
            velocity = Vector2.Lerp(velocity, now, Math.Min(1, dt * 10));
        }
        // Compares positions instead of relying on the handlers, so drags, wheel steps, glides and
        // bar moves in one frame share a single event.
        if (hasPrev && Content.AnchoredPosition != prevPosition) OnValueChanged.Invoke(NormalizedPosition);
        UpdateScrollbars();
        prevPosition = Content.AnchoredPosition;
        hasPrev = true;
    }

    protected void SetContentPosition(Vector2 pos)
    {
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        Content.AnchoredPosition = pos;
    }

    private Vector2 ViewSize() { var r = ViewRect.Rect; return new Vector2(r.Width, r.Height); }

    private static float RubberDelta(float overStretch, float viewSize) =>
        overStretch - (1 - 1 / (MathF.Abs(overStretch) * 0.55f / Math.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretch);

    /// <summary>How far the content, moved by delta, must move back to cover the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == Movement.Unrestricted || Content == null) return Vector2.Zero;
        var view = ViewRect.Rect;
        var (min, max) = UIGeometry.BoundsIn(Content, ViewRect);
        // The move is only tried on the bounds, so callers can test a position before setting it.
        min += delta; max += delta;
        var off = Vector2.Zero;
        if (Horizontal)
        {
            // Content narrower than the view is held at the left edge; otherwise a view of 0 to
            // 100 gives -20 for content from 20 to 300 and 40 for -300 to 60.
            if (max.X - min.X <= view.Width) off.X = view.XMin - min.X;
            else if (min.X > view.XMin) off.X = view.XMin - min.X;
            else if (max.X < view.XMax) off.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            // Content shorter than the view is held at the top, not at the bottom.
            if (max.Y - min.Y <= view.Height) off.Y = view.YMax - max.Y;
            else if (max.Y < view.YMax) off.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) off.Y = view.YMin - min.Y;
        }
        return off;
    }

    /// <summary>0…1 on each axis: 0 is the left and the bottom end of the content.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var view = ViewRect.Rect;
            var (min, max) = UIGeometry.BoundsIn(Content, ViewRect);
            float sx = (max.X - min.X) - view.Width, sy = (max.Y - min.Y) - view.Height;
            // With a view of 0 to 200 and content from -150 to 650, 600 units can scroll and 150
            // are past the left edge, giving 0.25. Content that fits gives 0.
            return new Vector2(sx <= 0 ? 0 : (view.XMin - min.X) / sx, sy <= 0 ? 0 : (view.YMin - min.Y) / sy);
        }
        set
        {
            if (Content == null) return;
            var view = ViewRect.Rect;
            var (min, max) = UIGeometry.BoundsIn(Content, ViewRect);
            float sx = (max.X - min.X) - view.Width, sy = (max.Y - min.Y) - view.Height;
            var pos = Content.AnchoredPosition;
            // Adds the present scroll less the wanted one: with 150 of 600 units scrolled, a value
            // of 0.5 moves the content by 150 - 300 = -150.
            if (sx > 0) pos.X += (view.XMin - min.X) - value.X * sx;
            if (sy > 0) pos.Y += (view.YMin - min.Y) - value.Y * sy;
            Content.AnchoredPosition = pos;
        }
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y); }
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = new Vector2(NormalizedPosition.X, value); }
}
