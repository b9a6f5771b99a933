/*
 * Lays out a string as glyph quads taken from a font's glyph atlas. OnPopulateMesh builds settings
 * from the fields, runs DrawingGenerator and scales its pixel quads back to local units. It also
 * remembers the atlas generation it used, which NeedsRebuild compares with the current one. The
 * preferred sizes pass the same settings with another extent to LayoutGenerator.
 */
using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>
/// A text graphic. It owns two layout generators: one that produced the drawn mesh, and one
/// for measuring, so measuring never disturbs what is drawn.
/// </summary>
public class Text : Graphic
{
    private string text = "";
    private Font font;
    private int fontSize = 14;
    private float lineSpacing = 1f;
    private bool richText = true;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode vOverflow = VerticalWrapMode.Truncate;
    /// <summary>
    /// Atlas generation the current mesh was laid out against; -1 until a layout succeeds.
    /// </summary>
    private int atlasGeneration = -1;


    /// <summary>The string shown (markup included).</summary>
    public string Value { get => text; set { value ??= ""; if (text != value) { text = value; SetVerticesDirty(); } } }
    /// <summary>
    /// MainTexture is the font's atlas, so a new font changes the texture as well as the vertices.
    /// </summary>
    public Font Font { get => font; set { if (!ReferenceEquals(font, value)) { font = value; SetAllDirty(); } } }
    public int FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; SetVerticesDirty(); } } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; SetVerticesDirty(); } }
    public bool SupportRichText { get => richText; set { richText = value; SetVerticesDirty(); } }
    public TextAnchor Alignment { get => alignment; set { alignment = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => hOverflow; set { hOverflow = value; SetVerticesDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => vOverflow; set { vOverflow = value; SetVerticesDirty(); } }

    /// <summary>The generator whose layout produced the drawn mesh.</summary>
    public TextLayoutGenerator DrawingGenerator { get; } = new(buildsQuads: true);
    /// <summary>The generator for measuring.</summary>
    public TextLayoutGenerator LayoutGenerator { get; } = new();

    public override Texture2D MainTexture
    {
        get
        {
            var face = FontFace.Of(font);
            return face == null ? null : GlyphAtlas.Of(font, face).Texture;
        }
    }

    /// <summary>Layout settings of this text for an extent (local units).</summary>
    public TextLayoutSettings GetGenerationSettings(Vector2 extent)
    {
        var s = TextLayoutSettings.Default(font, fontSize);
        s.LineSpacing = lineSpacing;
        s.Color = Color;
        s.RichText = richText;
        s.Alignment = alignment;
        s.HorizontalOverflow = hOverflow;
        s.VerticalOverflow = vOverflow;
        s.Extent = extent;
        s.Pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        // The generator works in pixels, so its results must be divided by this factor: at 2, a
        // measured 120 is 60 local units.
        s.ScaleFactor = PixelsPerUnit;
        return s;
    }

    private Vector2 Extent => RectTransform?.Rect is { } r ? new Vector2(r.Width, r.Height) : Vector2.Zero;

    /// <summary>Width without wrapping, in local units.</summary>
    public float PreferredWidth => LayoutGenerator.GetPreferredWidth(text, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    /// <summary>Height when wrapped at the current width, in local units.</summary>
    public float PreferredHeight => LayoutGenerator.GetPreferredHeight(text, GetGenerationSettings(new Vector2(Extent.X, 0))) / PixelsPerUnit;

    /// <summary>
    /// An atlas can change without any setter here running, so its generation is compared instead;
    /// without a face there is nothing to rebuild.
    /// </summary>
    protected override bool NeedsRebuild()
    {
        var face = FontFace.Of(font);
        return face != null && GlyphAtlas.Of(font, face).Generation != atlasGeneration;
    }

    protected override void OnPopulateMesh(VertexBuffer vb)
    {
        if (font == null) return;
        var s = GetGenerationSettings(Extent);
        // A failed layout adds no quads and leaves the remembered generation as it was.
        if (!DrawingGenerator.Populate(text, s)) return;
        // Read after Populate, so a change of the atlas during this very layout does not make the
        // new mesh look stale.
        atlasGeneration = DrawingGenerator.Atlas?.Generation ?? -1;
        float inv = 1f / s.ScaleFactor;
        var q = DrawingGenerator.Quads;
        // Allocated once outside the loop, since stackalloc memory is released only when the
        // method returns.
        Span<MeshVertex> quad = stackalloc MeshVertex[4];
        // Four vertices make a quad and an incomplete tail is dropped: 10 vertices give two quads.
        for (int i = 0; i + 3 < q.Count; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                // A struct copy, so scaling it leaves the generator's own quads in pixels.
                var v = q[i + k];
                v.Position *= inv;
                quad[k] = v;
            }
            vb.AddQuad(quad);
        }
    }

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        if (rt == null) return;
        rt.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }
}
