/*
 * Holds a number within a range and mirrors it in the anchors of a fill and a handle. A press or
 * drag is turned into a 0 to 1 position along the slider's axis, then passes through
 * NormalizedValue and Value to Set. Set limits and stores the number, redraws, and only then tells
 * listeners.
 */
using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>A value between a minimum and a maximum (0 and 1 by default), shown by a fill and a handle, set by pressing or dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float value;
    private RectTransform fillRect, handleRect;

    public RectTransform FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal bounds give 0 rather than a division by zero. A descending range works too: from
        // 10 to 0, a value of 7 gives -3 / -10 = 0.3.
        get => MaxValue == MinValue ? 0 : Math.Clamp((value - MinValue) / (MaxValue - MinValue), 0, 1);
        // Here value is the incoming fraction, not the field of that name. On a range of 0 to 10,
        // 0.25 becomes 2.5.
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are sorted first.
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event but still redraws, since setting the range or
        // direction does not.
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // The fill grows from the starting edge: at n = 0.3, LeftToRight spans 0 to 0.3 and
            // RightToLeft spans 0.7 to 1.
            if (Reversed) { if (Axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (Axis == 0) max.X = n; else max.Y = n; }
            fillRect.AnchorMin = min; fillRect.AnchorMax = max;
        }
        if (handleRect != null)
        {
            float at = Reversed ? 1 - n : n;
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Equal anchors pin the handle to one point along the axis; across it, the anchors
            // still span the parent.
            if (Axis == 0) { min.X = max.X = at; } else { min.Y = max.Y = at; }
            handleRect.AnchorMin = min; handleRect.AnchorMax = max;
        }
    }

    private void UpdateDrag(PointerEvent e)
    {
        // Measures against the area the handle's anchors refer to, then the fill's, and falls back
        // to the slider's own rectangle.
        var container = (handleRect?.Parent ?? fillRect?.Parent) as RectTransform ?? RectTransform;
        if (container == null) return;
        if (!UIGeometry.ScreenPointToLocalPoint(container, e.Position, e.PressEventCamera, out var local)) return;
        var r = container.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // With XMin -100 and width 200, a local X of 50 gives 150 / 200 = 0.75, which RightToLeft
        // turns into 0.25.
        float t = Math.Clamp(((Axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / size, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        base.OnPointerDown(e);
        UpdateDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        // Checked on each drag event, so a slider switched off in mid-drag stops following the
        // pointer.
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;
}
