namespace Shell.Platform;

public sealed partial class Engine
{
    private RenderTexturePool renderTextures;
    /// <summary>Scratch images for image effects.</summary>
    public RenderTexturePool RenderTextures => renderTextures ??= new RenderTexturePool();
}
