/*
 * Keeps hover, press and selection flags from UI events and tints a target graphic to match. The
 * pointer handlers and the Interactable setter change state and then call ApplyTint, which works
 * the colour out afresh from the current flags. Derived widgets override the virtual handlers and
 * call the base version to keep flags and tint in step.
 */
namespace Shell.Platform.UI;

/// <summary>Base of the interactive widgets: interactable flag, a target graphic tinted by state, selection.</summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    protected bool isPointerInside, isPointerDown, hasSelection;

    public Graphic TargetGraphic { get; set; }
    public bool Interactable { get => interactable; set { interactable = value; ApplyTint(); } }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    protected override void Awake()
    {
        // A graphic assigned before Awake is kept; only an unset one is looked up on this
        // component's object.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint();

    // A press or hover cut short by switching off never gets its up or exit event.
    protected override void OnDisable()
    {
        // Cleared before tinting, so the graphic drops its hover or press colour as the widget
        // goes off.
        isPointerDown = isPointerInside = hasSelection = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (TargetGraphic == null) return;
        // The first match wins: disabled, then pressed, then hovered. A pressed widget under the
        // pointer therefore shows PressedColor.
        TargetGraphic.TintColor = !interactable ? DisabledColor : isPointerDown ? PressedColor : isPointerInside ? HighlightedColor : NormalColor;
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        // Selection needs an interactable widget, while the press below is recorded either way.
        if (IsInteractable()) e.EventSystem?.SetSelectedGameObject(SceneObject);
        isPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        isPointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEvent e) { isPointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEvent e) { isPointerInside = false; ApplyTint(); }
    public virtual void OnSelect(UIEventRecord e) => hasSelection = true;
    public virtual void OnDeselect(UIEventRecord e) => hasSelection = false;
}
