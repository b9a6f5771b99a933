using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>
/// A bar with a handle whose length shows <see cref="Size"/> (the visible share) and whose place
/// shows <see cref="Value"/> (0…1). Dragging the handle or pressing the track sets the value; a
/// scroll view linked to it keeps size and value in step with its content.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum ScrollDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float value, size = 0.2f;
    private RectTransform handle;
    private Vector2 grabOffset;

    public RectTransform HandleRect { get => handle; set { handle = value; UpdateVisuals(); } }
    public ScrollDirection Direction { get; set; } = ScrollDirection.LeftToRight;
    /// <summary>0 for a continuous value, else the number of positions it snaps to.</summary>
    public int NumberOfSteps { get; set; }
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value { get => value; set => Set(value, true); }
    public float Size { get => size; set { size = Math.Clamp(value, 0, 1); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0, 1);
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private int Axis => Direction is ScrollDirection.LeftToRight or ScrollDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is ScrollDirection.RightToLeft or ScrollDirection.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        if (handle == null) return;
        float start = value * (1 - size);
        if (Reversed) start = 1 - start - size;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + size; } else { min.Y = start; max.Y = start + size; }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    private RectTransform Track => handle?.Parent as RectTransform ?? RectTransform;

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        grabOffset = Vector2.Zero;
        if (handle != null && UIGeometry.RectangleContainsScreenPoint(handle, e.Position, e.PressEventCamera)
            && UIGeometry.ScreenPointToLocalPoint(handle, e.Position, e.PressEventCamera, out var inHandle))
        {
            grabOffset = inHandle - handle.Rect.Center; // keep the handle where it was grabbed
            return;
        }
        MoveTo(e); // a press on the track brings the handle's centre there
    }

    public void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;
    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        MoveTo(e);
    }

    private void MoveTo(PointerEvent e)
    {
        var track = Track;
        if (track == null || !UIGeometry.ScreenPointToLocalPoint(track, e.Position, e.PressEventCamera, out var local)) return;
        var r = track.Rect;
        float length = Axis == 0 ? r.Width : r.Height;
        float free = length * (1 - size);
        if (free <= 0) return;
        float centre = (Axis == 0 ? local.X - grabOffset.X - r.XMin : local.Y - grabOffset.Y - r.YMin);
        float t = Math.Clamp((centre - length * size / 2) / free, 0, 1);
        Value = Reversed ? 1 - t : t;
    }
}
