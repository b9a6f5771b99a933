using System.Numerics;

namespace Shell.Platform;

/// <summary>A sprite shown in the world (outside any canvas): its rectangle in world units around its pivot, in the object's x–y plane.</summary>
public sealed class SpriteRenderer : Renderer
{
    protected override int DefaultQueue => 3000;
    public Sprite Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Lower-left and upper-right corners in local units (zero without a sprite).</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            if (Sprite == null) return (Vector2.Zero, Vector2.Zero);
            float ppu = Sprite.PixelsPerUnit > 0 ? Sprite.PixelsPerUnit : 100f;
            var size = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) / ppu;
            var min = -Sprite.Pivot * size;
            return (min, min + size);
        }
    }

    public override Bounds LocalBounds
    {
        get
        {
            var (min, max) = LocalRect;
            return new Bounds(new Vector3((min + max) * 0.5f, 0), new Vector3(max - min, 0));
        }
    }
}
