namespace Shell.Platform.UI;

/// <summary>A clickable widget; its click listeners run on a click or a submit while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnSubmit(UIEventRecord e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
