/*
 * Relays the PreRender and PostRender events of the camera on the same object to two replaceable
 * actions while the component is enabled. The actions are read as each event fires, so SetCallback
 * may come before or after enabling.
 */
using Shell.Platform.UI;

namespace Shell.Effects;

/// <summary>Calls an action before the camera on this object renders and another after.</summary>
public sealed class PostEffectOp : Component
{
    private Action preRender, postRender;
    private Camera camera;

    public void SetCallback(Action pre, Action post)
    {
        preRender = pre;
        postRender = post;
    }

    protected override void OnEnable()
    {
        camera = GetComponent<Camera>();
        if (camera == null) return;
        camera.PreRender += OnPreRender;
        camera.PostRender += OnPostRender;
    }

    protected override void OnDisable()
    {
        // Uses the camera found on enabling, so the handlers leave the one they joined.
        if (camera == null) return;
        camera.PreRender -= OnPreRender;
        camera.PostRender -= OnPostRender;
        camera = null;
    }

    private void OnPreRender() => preRender?.Invoke();
    private void OnPostRender() => postRender?.Invoke();
}
