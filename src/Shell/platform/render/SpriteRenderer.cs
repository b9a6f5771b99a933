namespace Shell.Platform;

/// <summary>A sprite shown in the world (outside any canvas).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}
