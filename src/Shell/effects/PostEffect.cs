namespace Shell.Effects;

/// <summary>Hands the camera's rendered image to a callback (a script's), or passes it on unchanged.</summary>
public sealed class PostEffect : Component, IImageEffect
{
    private Action<RenderTexture, RenderTexture> renderCallback;

    public void SetCallback(Action<RenderTexture, RenderTexture> cb) => renderCallback = cb;

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (renderCallback != null) renderCallback(source, destination);
        else Graphics.Blit(source, destination);
    }
}
