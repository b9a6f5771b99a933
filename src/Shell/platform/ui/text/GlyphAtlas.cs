using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Shell.Platform.UI;

/// <summary>A glyph placed in the atlas: its box around the pen (pixels, y down from the baseline) and its pixel rectangle.</summary>
public readonly record struct AtlasGlyph(int X0, int Y0, int X1, int Y1, int AtlasX, int AtlasY);

/// <summary>
/// Rasterised glyphs of one font, packed in rows into one white-with-alpha texture. When the
/// texture is full it is emptied and <see cref="Generation"/> moves on, so texts rebuild their quads.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    public const int Size = 2048;
    private readonly Dictionary<long, AtlasGlyph> glyphs = new();
    private readonly FontFace face;
    private readonly StbTrueType.stbtt_fontinfo info = new();
    private GCHandle pin;
    private bool ready;
    private int shelfX = 1, shelfY = 1, shelfH;

    public RowTrackingTexture Texture { get; } = new(Size, Size) { Name = "glyph atlas" };
    public int Generation { get; private set; }

    private unsafe GlyphAtlas(FontFace face)
    {
        this.face = face;
        pin = GCHandle.Alloc(face.Data, GCHandleType.Pinned);
        ready = StbTrueType.stbtt_InitFont(info, (byte*)pin.AddrOfPinnedObject(), 0) != 0;
        if (!ready) EngineLog.Error("字形光栅化初始化失败");
    }

    /// <summary>The atlas of a font (kept in its renderer slot only when nothing else is there).</summary>
    public static GlyphAtlas Of(Font font, FontFace face)
    {
        if (font.RendererHandle is GlyphAtlas a) return a;
        a = new GlyphAtlas(face);
        font.RendererHandle = a;
        return a;
    }

    public float Scale(int pixelSize) => (float)pixelSize / face.UnitsPerEm;

    /// <summary>The glyph at a pixel size, rasterised on first use.</summary>
    public unsafe AtlasGlyph Get(int glyph, int pixelSize)
    {
        long key = ((long)pixelSize << 32) | (uint)glyph;
        if (glyphs.TryGetValue(key, out var g)) return g;
        float s = Scale(pixelSize);
        int x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        if (ready) StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, s, s, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || w > Size / 4 || h > Size / 4)
        {
            g = new AtlasGlyph(0, 0, 0, 0, 0, 0);
            glyphs[key] = g;
            return g;
        }
        if (shelfX + w + 1 > Size) { shelfX = 1; shelfY += shelfH + 1; shelfH = 0; }
        if (shelfY + h + 1 > Size) Reset();
        int ax = shelfX, ay = shelfY;
        shelfX += w + 1;
        shelfH = Math.Max(shelfH, h);
        var bitmap = new byte[w * h];
        fixed (byte* p = bitmap) StbTrueType.stbtt_MakeGlyphBitmap(info, p, w, h, w, s, s, glyph);
        var px = Texture.Pixels;
        for (int y = 0; y < h; y++)
        {
            int row = ((ay + y) * Size + ax) * 4;
            for (int x = 0; x < w; x++)
            {
                int o = row + x * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = bitmap[y * w + x];
            }
        }
        Texture.MarkRows(ay, ay + h);
        g = new AtlasGlyph(x0, y0, x1, y1, ax, ay);
        glyphs[key] = g;
        return g;
    }

    private void Reset()
    {
        glyphs.Clear();
        Array.Clear(Texture.Pixels);
        Texture.MarkAll();
        shelfX = shelfY = 1; shelfH = 0;
        Generation++;
    }

    public void Dispose()
    {
        if (pin.IsAllocated) pin.Free();
        ready = false;
    }
}
