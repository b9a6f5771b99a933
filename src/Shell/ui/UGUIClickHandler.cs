/*
 * Routes pointer clicks on an object to a single-click or a double-click action. Callers obtain
 * the handler through Get and then set or add actions. OnPointerClick measures the time since the
 * first click and either fires an action or starts DelayedSingle, which waits out the window; the
 * two coordinate through doubleFired, singleDone and the click times.
 */
using System.Collections;
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// Tells a single click from a double click. With a double-click action, a first click opens a
/// 0.25 s window: a second click inside it fires the double click, otherwise the single click
/// fires when the window closes (game time). Without one, every click fires at once.
/// </summary>
public class UGUIClickHandler : Component, IPointerClickHandler, IPointerDownHandler
{
    public const float DoubleClickWindow = 0.25f;

    public Action<SceneObject> onPointerClick;
    public Action<SceneObject> onDoublePointerClick;
    public string Sound;
    public bool doubleFired;
    public bool singleDone;
    /// <summary>
    /// Zero means no window is open, so the next click counts as a first one.
    /// </summary>
    public float firstClickTime;
    public float clickInterval;

    public static UGUIClickHandler Get(SceneObject go, string sound = null)
    {
        if (go == null) return null;
        var h = go.GetComponent<UGUIClickHandler>() ?? go.AddComponent<UGUIClickHandler>();
        // Overwrites the sound of a reused handler too; a later call without one silences it.
        h.Sound = sound;
        return h;
    }

    public static UGUIClickHandler Get(Transform transform, string sound = null) => Get(transform?.SceneObject, sound);

    public bool IsEmpty() => onPointerClick == null;

    public void AddClickEvent(Action<SceneObject> action) => onPointerClick += action;

    public void RemoveClickEvent(Action<SceneObject> action)
    {
        if (onPointerClick != null) onPointerClick -= action;
    }

    public void RemoveAllHandler()
    {
        // Clearing the actions also makes a pending DelayedSingle invoke nothing.
        onPointerClick = null;
        onDoublePointerClick = null;
        DestroyImmediate(this);
    }

    public void OnPointerDown(PointerEvent e) { }

    public void OnPointerClick(PointerEvent e)
    {
        var go = SceneObject;
        if (go == null) return;
        float t = e.ClickTime;
        if (MathF.Abs(firstClickTime) < 1e-6f)
        {
            singleDone = false;
            firstClickTime = t;
        }
        else clickInterval = t - firstClickTime;

        // A first click at 10.0 leaves the interval at 0 and falls through to the single path; a
        // second at 10.1 gives 0.1 and fires the double.
        if (onDoublePointerClick != null && clickInterval > 0 && clickInterval < DoubleClickWindow)
        {
            if (singleDone) return;
            ClickSound.Safe(() => onDoublePointerClick?.Invoke(go));
            // Tells the DelayedSingle started by the first click, still waiting, to skip its
            // single click.
            doubleFired = true;
            firstClickTime = 0;
            clickInterval = 0;
            return;
        }
        if (onPointerClick == null) return;
        if (onDoublePointerClick != null)
        {
            StartSequence(DelayedSingle(go));
            return;
        }
        ClickSound.Play(Sound, go);
        ClickSound.Safe(() => onPointerClick?.Invoke(go));
    }

    private IEnumerator DelayedSingle(SceneObject go)
    {
        yield return new WaitSeconds(DoubleClickWindow);
        if (!doubleFired)
        {
            ClickSound.Play(Sound, go);
            // Reads the action when the window closes, so one replaced or removed meanwhile takes
            // effect.
            ClickSound.Safe(() => onPointerClick?.Invoke(go));
        }
        // Resets the shared state whichever way the click ended, ready for the next first click.
        doubleFired = false;
        singleDone = true;
        firstClickTime = 0;
        clickInterval = 0;
    }
}
