using System.Collections;
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// Fires once when the pointer stays down on its object for half a second of game time. A press that
/// fired is spent: its release is no click, so a click handler beside it does not undo what the long press showed.
/// </summary>
public class LongPressHandler : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float Delay = 0.5f;

    public Action<SceneObject> onLongPressClick;
    public string Sound;
    public bool released = true;
    private PointerEvent press;

    public static LongPressHandler Get(SceneObject go, string sound = null)
    {
        if (go == null) return null;
        var h = go.GetComponent<LongPressHandler>() ?? go.AddComponent<LongPressHandler>();
        h.Sound = sound;
        return h;
    }

    public static LongPressHandler Get(Transform transform, string sound = null) => Get(transform?.SceneObject, sound);

    public bool IsEmpty() => onLongPressClick == null;

    public void RemoveClickEvent(Action<SceneObject> action)
    {
        if (onLongPressClick != null) onLongPressClick -= action;
    }

    public void RemoveAllHandler()
    {
        onLongPressClick = null;
        DestroyImmediate(this);
    }

    public void OnPointerDown(PointerEvent e)
    {
        released = false;
        press = e;
        StartSequence(WaitAndFire());
    }

    public void OnPointerUp(PointerEvent e)
    {
        released = true;
        press = null;
        StopAllSequences();
    }

    private IEnumerator WaitAndFire()
    {
        yield return new WaitSeconds(Delay);
        var go = SceneObject;
        if (released || onLongPressClick == null || go == null) yield break;
        if (press != null) press.EligibleForClick = false;
        ClickSound.Safe(() => onLongPressClick?.Invoke(go));
    }
}
