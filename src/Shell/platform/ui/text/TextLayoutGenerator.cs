using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>
/// Lays a string out for a set of settings: line records, character records (one per string
/// index, tags included, plus one for the end of the text) and, for a drawing generator, one glyph
/// quad per laid-out character. Positions are pixels relative to the rectangle's pivot, y up.
/// </summary>
public sealed class TextLayoutGenerator
{
    private readonly List<TextLine> lines = new();
    private readonly List<TextChar> chars = new();
    private readonly List<MeshVertex> quads = new();
    private readonly Stack<Color32> colorStack = new();
    private Entry[] entries = Array.Empty<Entry>();
    private string lastText;
    private TextLayoutSettings lastSettings;
    private int lastGeneration = -1;
    private bool valid;

    /// <summary>Builds glyph quads too (the drawing generator); a measuring one only lays out.</summary>
    public TextLayoutGenerator(bool buildsQuads = false) { BuildsQuads = buildsQuads; }

    public bool BuildsQuads { get; }
    public IReadOnlyList<TextLine> Lines => lines;
    public IReadOnlyList<TextChar> Characters => chars;
    /// <summary>Four vertices per laid-out character (pixels), in character order.</summary>
    public IReadOnlyList<MeshVertex> Quads => quads;
    public int LineCount => lines.Count;
    public int CharacterCount => chars.Count;
    /// <summary>Laid-out characters without the end-of-text record.</summary>
    public int CharacterCountVisible => Math.Max(0, chars.Count - 1);
    /// <summary>Atlas the quads' texture coordinates point into; null without quads.</summary>
    public GlyphAtlas Atlas { get; private set; }

    private struct Entry
    {
        public float Advance;
        public int Glyph;
        public Color32 Color;
        public byte Kind; // 0 glyph, 1 tag or other zero-width, 2 line feed, 3 space
        public bool BreakBefore;
        public bool ClosingTag;
    }

    public void Invalidate() => valid = false;

    public float GetPreferredWidth(string text, TextLayoutSettings settings)
    {
        var s = settings;
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        s.Extent = Vector2.Zero;
        s.Alignment = TextAnchor.UpperLeft;
        if (!Measure(text, s, out float width, out _)) return 0;
        return width;
    }

    public float GetPreferredHeight(string text, TextLayoutSettings settings)
    {
        var s = settings;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        if (!Measure(text, s, out _, out float height)) return 0;
        return height;
    }

    private bool Measure(string text, TextLayoutSettings s, out float width, out float height)
    {
        width = height = 0;
        var face = FontFace.Of(s.Font);
        if (face == null || string.IsNullOrEmpty(text)) return face != null;
        if (s.ScaleFactor <= 0) s.ScaleFactor = 1; // as laying out does
        int px = PixelSize(s);
        Scan(text, s, face, px);
        var br = Break(text.Length, s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Extent.X > 0 ? s.Extent.X * s.ScaleFactor : float.PositiveInfinity);
        int lh = LineHeight(face, px);
        foreach (var (start, end, w) in br) width = Math.Max(width, w);
        height = br.Count == 0 ? 0 : (br.Count - 1) * lh * s.LineSpacing + lh;
        return true;
    }

    private static int PixelSize(TextLayoutSettings s) => Math.Max(1, (int)(s.FontSize * (s.ScaleFactor <= 0 ? 1 : s.ScaleFactor)));
    private static int LineHeight(FontFace f, int px) => (int)MathF.Round((f.Ascender - f.Descender + f.LineGap) * (float)px / f.UnitsPerEm);

    /// <summary>Lays the text out; false when there is no usable font. Unchanged input keeps the last result.</summary>
    public bool Populate(string text, TextLayoutSettings s) => Populate(text, s, retry: true);

    private bool Populate(string text, TextLayoutSettings s, bool retry)
    {
        text ??= "";
        var face = FontFace.Of(s.Font);
        GlyphAtlas atlas = BuildsQuads && face != null ? GlyphAtlas.Of(s.Font, face) : null;
        int gen = atlas?.Generation ?? 0;
        if (valid && text == lastText && s.Equals(lastSettings) && gen == lastGeneration) return face != null;
        lines.Clear(); chars.Clear(); quads.Clear();
        lastText = text; lastSettings = s; valid = true;
        Atlas = atlas;
        if (face == null) { lastGeneration = gen; return false; }
        if (s.ScaleFactor <= 0) s.ScaleFactor = 1;

        int px = PixelSize(s);
        float scale = (float)px / face.UnitsPerEm;
        Scan(text, s, face, px);
        float wpx = s.Extent.X * s.ScaleFactor, hpx = s.Extent.Y * s.ScaleFactor;
        var br = Break(text.Length, s.HorizontalOverflow == HorizontalWrapMode.Wrap && wpx > 0 ? wpx : float.PositiveInfinity);
        int lh = LineHeight(face, px);
        float step = lh * s.LineSpacing;
        int n = br.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && hpx > 0)
            while (n > 0 && (n - 1) * step + lh > hpx + 0.01f) n--;
        float blockH = n == 0 ? 0 : (n - 1) * step + lh;

        float left = -wpx * s.Pivot.X, top = hpx * (1 - s.Pivot.Y);
        int a = (int)s.Alignment;
        float hAlign = (a % 3) * 0.5f, vAlign = (a / 3) * 0.5f;
        float y0 = top - (hpx - blockH) * vAlign;
        float ascent = face.Ascender * scale;

        int end = 0;
        float penX = left;
        float lineTop = y0;
        for (int l = 0; l < n; l++)
        {
            var (start, stop, width) = br[l];
            lineTop = MathF.Round(y0 - l * step);
            lines.Add(new TextLine(start, lh, lineTop));
            penX = left + MathF.Round((wpx - width) * hAlign);
            float baseline = lineTop - ascent;
            for (int i = start; i < stop; i++)
            {
                ref var e = ref entries[i];
                chars.Add(new TextChar(new Vector2(penX, lineTop), e.Advance));
                if (BuildsQuads) AddQuad(atlas, e, penX, baseline, px);
                penX += e.Advance;
            }
            end = stop;
        }
        if (n > 0) chars.Add(new TextChar(new Vector2(penX, lineTop), 0));
        lastGeneration = atlas?.Generation ?? 0;
        // The atlas filled up and was emptied while this text was laid out: its first quads point at
        // lost glyphs, so lay out once more. A text that alone overflows the atlas keeps what it got.
        if (atlas != null && lastGeneration != gen && retry) { valid = false; return Populate(text, s, retry: false); }
        return true;
    }

    private void AddQuad(GlyphAtlas atlas, in Entry e, float penX, float baseline, int px)
    {
        var v = MeshVertex.Default;
        v.Color = e.Color;
        if (e.Kind != 0)
        {
            v.Position = new Vector3(penX, baseline, 0);
            quads.Add(v); quads.Add(v); quads.Add(v); quads.Add(v);
            return;
        }
        var g = atlas.Get(e.Glyph, px);
        float x = MathF.Round(penX);
        float l = x + g.X0, r = x + g.X1, t = baseline - g.Y0, b = baseline - g.Y1;
        const float inv = 1f / GlyphAtlas.Size;
        float u0 = g.AtlasX * inv, u1 = (g.AtlasX + g.X1 - g.X0) * inv;
        float vt = 1 - g.AtlasY * inv, vb = 1 - (g.AtlasY + g.Y1 - g.Y0) * inv;
        v.Position = new Vector3(l, t, 0); v.Uv0 = new Vector4(u0, vt, 0, 0); quads.Add(v);
        v.Position = new Vector3(r, t, 0); v.Uv0 = new Vector4(u1, vt, 0, 0); quads.Add(v);
        v.Position = new Vector3(r, b, 0); v.Uv0 = new Vector4(u1, vb, 0, 0); quads.Add(v);
        v.Position = new Vector3(l, b, 0); v.Uv0 = new Vector4(u0, vb, 0, 0); quads.Add(v);
    }

    /// <summary>Reads the string into per-index entries: advance, glyph, colour, kind, break chances.</summary>
    private void Scan(string text, TextLayoutSettings s, FontFace face, int px)
    {
        if (entries.Length < text.Length) entries = new Entry[Math.Max(text.Length, entries.Length * 2)];
        float scale = (float)px / face.UnitsPerEm;
        colorStack.Clear();
        var baseColor = s.Color.ToColor32();
        var color = baseColor;
        bool prevWide = false, prevSpace = false; // break chances carry across tags
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            ref var e = ref entries[i];
            e = default;
            e.Color = color;
            if (s.RichText && c == '<')
            {
                int len = RichTextTags.Match(text, i, colorStack, out bool changed);
                if (len > 0)
                {
                    if (changed) color = colorStack.Count > 0 ? colorStack.Peek() : baseColor;
                    bool closing = text[i + 1] == '/';
                    for (int k = 0; k < len; k++)
                    {
                        ref var t = ref entries[i + k];
                        t = default; t.Kind = 1; t.Color = color; t.ClosingTag = closing;
                    }
                    i += len - 1;
                    continue;
                }
            }
            if (c == '\n') { e.Kind = 2; prevWide = prevSpace = false; continue; }
            if (c == '\r' || char.IsLowSurrogate(c)) { e.Kind = 1; continue; }
            int cp = char.IsHighSurrogate(c) && i + 1 < text.Length ? char.ConvertToUtf32(c, text[i + 1]) : c;
            int glyph = face.GlyphIndex(cp);
            e.Glyph = glyph;
            e.Advance = face.Advance(glyph) * scale;
            bool wide = IsWide(cp);
            bool space = c == ' ' || c == '\t';
            if (space) e.Kind = 3;
            e.BreakBefore = wide || prevWide || prevSpace;
            prevWide = wide;
            prevSpace = space;
        }
    }

    private static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    private readonly List<(int Start, int End, float Width)> breaks = new();

    /// <summary>Splits the scanned entries into lines no wider than the limit (words kept whole when they fit).</summary>
    private List<(int Start, int End, float Width)> Break(int length, float limit)
    {
        breaks.Clear();
        int start = 0;
        float pen = 0, visible = 0; // visible: width without trailing spaces
        int lastBreak = -1;
        for (int i = 0; i < length; i++)
        {
            ref var e = ref entries[i];
            if (e.Kind == 2)
            {
                breaks.Add((start, i + 1, visible));
                start = i + 1; pen = visible = 0; lastBreak = -1;
                continue;
            }
            if (e.Kind == 1) continue;
            if (e.BreakBefore && i > start) lastBreak = BreakIndex(i, start);
            if (e.Kind == 0 && pen + e.Advance > limit + 0.001f && pen > 0)
            {
                int cut = lastBreak > start ? lastBreak : TagStart(i, start);
                if (cut <= start) cut = i;
                float w = 0, vis = 0;
                for (int k = start; k < cut; k++) { w += entries[k].Advance; if (entries[k].Kind == 0) vis = w; }
                breaks.Add((start, cut, vis));
                start = cut; lastBreak = -1;
                pen = 0; visible = 0;
                for (int k = start; k < i; k++) { pen += entries[k].Advance; if (entries[k].Kind == 0) visible = pen; }
            }
            pen += e.Advance;
            if (e.Kind == 0) visible = pen;
        }
        breaks.Add((start, length, visible));
        return breaks;
    }

    /// <summary>A break before i moves back over the tags just before it, so they open the next line.</summary>
    private int BreakIndex(int i, int start) => TagStart(i, start);

    /// <summary>
    /// Opening tags go down with the text they open; closing tags stay with the text they close, so
    /// a coloured run that ends right at a wrap keeps all its characters on its own line.
    /// </summary>
    private int TagStart(int i, int start)
    {
        int k = i;
        while (k - 1 > start && entries[k - 1].Kind == 1 && !entries[k - 1].ClosingTag) k--;
        return k;
    }
}
