using System.Numerics;

namespace Shell.Platform;

/// <summary>A rectangle of a texture with a pivot; atlases hold many of them.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    /// <summary>Pixel rectangle in the texture, origin at the lower-left corner.</summary>
    public Rect Rect { get; }
    /// <summary>Pivot relative to the rectangle, 0…1.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Left, bottom, right, top border in pixels (nine-slice).</summary>
    public Vector4 Border { get; init; }
    public float PixelsPerUnit { get; }
}

/// <summary>A texture with named sprites cut from it.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> sprites = new();

    public SpriteAtlas(string name, Texture2D texture)
    {
        Name = name;
        Texture = texture;
    }

    public Texture2D Texture { get; }
    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;
    public int SpriteCount => sprites.Count;

    public void Add(Sprite s) => sprites[s.Name] = s;
    public Sprite GetSprite(string name) => name != null && sprites.TryGetValue(name, out var s) ? s : null;
}
