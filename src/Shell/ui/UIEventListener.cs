/*
 * Fans the engine's event callbacks out to delegate fields, so a script can subscribe without
 * subclassing the trigger. Get attaches or finds the listener, the caller then assigns or adds to
 * the fields, and each override calls its base before looking at them. Handlers run through
 * ClickSound.Safe, and clicks first pass Sound to ClickSound.Play. Inside each lambda the field is
 * read again with a null check, so a field cleared in the meantime is skipped.
 */
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// Relays the pointer, hover, selection, drag and drop events of its object to script callbacks.
/// The event trigger's own entries run first.
/// </summary>
public class UIEventListener : EventTrigger
{
    public Action<SceneObject> onSubmit;
    public Action<SceneObject> onClick;
    public Action<SceneObject, PointerEvent> onClickData;
    public Action<SceneObject> onDoubleClick;
    public Action<SceneObject, bool> onHover;
    public Action<SceneObject, bool> onPress;
    public Action<SceneObject, bool, PointerEvent> onPressData;
    public Action<SceneObject, bool> onSelect;
    public Action<SceneObject, int, PointerEvent> onDrag;
    public Action<SceneObject, SceneObject> onDrop;
    public string Sound;

    /// <summary>The listener on the object, added when missing; its sound becomes the given one (also when none).</summary>
    public static UIEventListener Get(SceneObject go, string sound = null)
    {
        // A null object gives null back, so a chained call on the result needs its own check.
        if (go == null) return null;
        var l = go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
        // An existing listener keeps its callbacks but not its sound: calling Get again without a
        // sound clears the one set earlier.
        l.Sound = sound;
        return l;
    }

    /// <summary>
    /// Adding the same action twice makes it run twice per click, and one removal takes away only
    /// one of them.
    /// </summary>
    public void AddClickEvent(Action<SceneObject> action) => onClick += action;

    public void RemoveClickEvent(Action<SceneObject> action)
    {
        if (onClick != null) onClick -= action;
    }

    public void AddPressEvent(Action<SceneObject, bool> action) => onPress += action;

    public void RemovePressEvent(Action<SceneObject, bool> action)
    {
        if (onPress != null) onPress -= action;
    }

    public override void OnPointerClick(PointerEvent e)
    {
        base.OnPointerClick(e);
        var go = SceneObject;
        if (onClick != null)
        {
            ClickSound.Play(Sound, go);
            ClickSound.Safe(() => onClick?.Invoke(go));
        }
        if (onClickData != null)
        {
            ClickSound.Play(Sound, go);
            ClickSound.Safe(() => onClickData?.Invoke(go, e));
        }
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        Press(true, e);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        Press(false, e);
    }

    /// <summary>
    /// Shared by down and up: the flag is true for the press and false for the release.
    /// </summary>
    private void Press(bool down, PointerEvent e)
    {
        var go = SceneObject;
        if (onPress != null) ClickSound.Safe(() => onPress?.Invoke(go, down));
        if (onPressData != null) ClickSound.Safe(() => onPressData?.Invoke(go, down, e));
    }

    public override void OnPointerEnter(PointerEvent e)
    {
        base.OnPointerEnter(e);
        if (onHover != null) ClickSound.Safe(() => onHover?.Invoke(SceneObject, true));
    }

    public override void OnPointerExit(PointerEvent e)
    {
        base.OnPointerExit(e);
        if (onHover != null) ClickSound.Safe(() => onHover?.Invoke(SceneObject, false));
    }

    public override void OnSelect(UIEventRecord e)
    {
        base.OnSelect(e);
        if (onSelect != null) ClickSound.Safe(() => onSelect?.Invoke(SceneObject, true));
    }

    public override void OnUpdateSelected(UIEventRecord e)
    {
        base.OnUpdateSelected(e);
        if (onSelect != null) ClickSound.Safe(() => onSelect?.Invoke(SceneObject, false));
    }

    public override void OnBeginDrag(PointerEvent e) { base.OnBeginDrag(e); Drag(0, e); }
    public override void OnDrag(PointerEvent e) { base.OnDrag(e); Drag(1, e); }
    public override void OnEndDrag(PointerEvent e) { base.OnEndDrag(e); Drag(2, e); }

    /// <summary>
    /// Phase is 0 at the start of a drag, 1 for each move and 2 at the end, so one callback can
    /// follow the whole gesture.
    /// </summary>
    private void Drag(int phase, PointerEvent e)
    {
        if (onDrag != null) ClickSound.Safe(() => onDrag?.Invoke(SceneObject, phase, e));
    }

    public override void OnDrop(PointerEvent e)
    {
        base.OnDrop(e);
        // The first argument is the object dropped on, the second the event's PointerDrag.
        if (onDrop != null) ClickSound.Safe(() => onDrop?.Invoke(SceneObject, e.PointerDrag));
    }
}
