/*
 * Turns a rectangle into textured quads, for a sprite region or for a texture given directly.
 * Setters that affect the mesh store their value and mark the graphic dirty; OnPopulateMesh later
 * reads the stored state together with the RectTransform. A sprite image first fits its aspect,
 * then either hands over to AddSliced or cuts the rectangle for a fill and emits one quad. Texture
 * coordinates travel as a Vector4 of left, bottom, right, top.
 */
using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>A sprite (or a plain colour block) over the rectangle; simple, nine-slice or filled.</summary>
public class Image : Graphic
{
    public enum ImageType { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical }

    private Sprite sprite;
    private ImageType type;
    private float fillAmount = 1f;

    /// <summary>
    /// A different sprite may bring another texture, so everything is marked dirty, not just the
    /// vertices.
    /// </summary>
    public Sprite Sprite { get => sprite; set { if (!ReferenceEquals(sprite, value)) { sprite = value; SetAllDirty(); } } }
    public ImageType Type { get => type; set { type = value; SetVerticesDirty(); } }
    public FillMethod Fill { get; set; } = FillMethod.Horizontal;
    public float FillAmount { get => fillAmount; set { fillAmount = Math.Clamp(value, 0, 1); SetVerticesDirty(); } }
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Null without a sprite; DrawGrouping.Build then substitutes the white texture, which leaves a
    /// plain block of Color.
    /// </summary>
    public override Texture2D MainTexture => sprite?.Texture;

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        if (sprite == null || rt == null) return;
        // With both anchors at one point, SizeDelta is the size itself and the parent's size adds
        // nothing.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
        SetVerticesDirty();
    }

    public float PreferredWidth => sprite?.Rect.Width ?? 0;
    public float PreferredHeight => sprite?.Rect.Height ?? 0;

    protected override void OnPopulateMesh(VertexBuffer vb)
    {
        var r = RectTransform?.Rect ?? default;
        var c = Color.ToColor32();
        var uv = SpriteUv();
        if (sprite != null && PreserveAspect && sprite.Rect.Height > 0 && r.Height > 0)
        {
            // The rectangle shrinks on one axis and stays centred: a 200×100 sprite in a 100×100
            // rectangle has sa 2 over ra 1, so h is 50 and y moves up by 25.
            float sa = sprite.Rect.Width / sprite.Rect.Height, ra = r.Width / r.Height;
            if (sa > ra) { float h = r.Width / sa; r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
            else { float w = r.Height * sa; r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
        }
        // Without a border there is nothing to slice, so a sliced image falls through to the
        // single quad.
        if (type == ImageType.Sliced && sprite != null && sprite.Border != Vector4.Zero) { AddSliced(vb, r, c); return; }
        if (type == ImageType.Filled)
        {
            // Rectangle and texture coordinates are cut by the same fraction, so the sprite is
            // cropped, not squeezed: at 0.25 a width of 200 becomes 50 and a uv span of 0 to 1
            // ends at 0.25.
            if (Fill == FillMethod.Horizontal)
            {
                r = new Rect(r.X, r.Y, r.Width * fillAmount, r.Height);
                uv.Z = uv.X + (uv.Z - uv.X) * fillAmount;
            }
            else
            {
                r = new Rect(r.X, r.Y, r.Width, r.Height * fillAmount);
                uv.W = uv.Y + (uv.W - uv.Y) * fillAmount;
            }
            if (fillAmount <= 0) return;
        }
        AddRectQuad(vb, r, uv, c);
    }

    private Vector4 SpriteUv()
    {
        // The full range serves a missing sprite and avoids dividing by an empty texture's size.
        if (sprite?.Texture == null || sprite.Texture.Width == 0 || sprite.Texture.Height == 0) return new Vector4(0, 0, 1, 1);
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var sr = sprite.Rect;
        return new Vector4(sr.XMin / tw, sr.YMin / th, sr.XMax / tw, sr.YMax / th);
    }

    private void AddSliced(VertexBuffer vb, Rect r, Color32 c)
    {
        var b = sprite.Border; // left, bottom, right, top
        var uv = SpriteUv();
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        // Borders keep their size and the middle takes the rest: width 100 with borders of 10 cuts
        // at 0, 10, 90, 100.
        float[] xs = { r.XMin, r.XMin + b.X, r.XMax - b.Z, r.XMax };
        float[] ys = { r.YMin, r.YMin + b.Y, r.YMax - b.W, r.YMax };
        float[] us = { uv.X, uv.X + b.X / tw, uv.Z - b.Z / tw, uv.Z };
        float[] vs = { uv.Y, uv.Y + b.Y / th, uv.W - b.W / th, uv.W };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                // Skips cells of a zero border, and the middle when the borders leave no room for
                // it.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                AddRectQuad(vb, new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]), new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), c);
            }
    }
}

/// <summary>A whole texture (or a part of it) over the rectangle.</summary>
public class RawImage : Graphic
{
    private Texture2D texture;
    public Texture2D Texture { get => texture; set { if (!ReferenceEquals(texture, value)) { texture = value; SetAllDirty(); } } }
    /// <summary>The part of the texture shown: x, y, width, height in 0…1.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture2D MainTexture => texture;

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        if (texture == null || rt == null) return;
        rt.AnchorMax = rt.AnchorMin;
        // Only the shown part counts: a 256 pixel wide texture with a UvRect width of 0.5 becomes
        // 128 wide.
        rt.SizeDelta = new Vector2(texture.Width * UvRect.Width, texture.Height * UvRect.Height);
    }

    protected override void OnPopulateMesh(VertexBuffer vb)
    {
        var r = RectTransform?.Rect ?? default;
        var u = UvRect;
        AddRectQuad(vb, r, new Vector4(u.XMin, u.YMin, u.XMax, u.YMax), Color.ToColor32());
    }
}
