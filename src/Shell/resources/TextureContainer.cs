namespace Shell.Resources;

/// <summary>Textures set on an object at design time, for scripts to take by index.</summary>
public sealed class TextureContainer : Component
{
    public Texture2D[] Textures = Array.Empty<Texture2D>();
}
