/*
 * Derives one bar per laid-out line from the text's drawing generator and merges it into the text
 * mesh. Awake must run first, since it finds the text and gives it the underline material; without
 * a text ModifyMesh does nothing. Generator positions are divided by the pixels per unit to match
 * the mesh. Order decides whether bars are appended after the glyphs or the whole stream is
 * rebuilt with the bars in front.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// Adds a bar under (or over, or through) every line of its text as extra quads of the mesh. The
/// bars carry texture coordinates (-1, -1), which the underline shader draws in their vertex colour.
/// </summary>
public class TextUnderline : MeshModifier
{
    public const string ShaderName = "UI/DefaultUnderLine";

    public enum LinePos { 上 = 0, 中 = 1, 下 = 2 }
    public enum LineAnchor { 左 = 0, 中 = 1, 右 = 2 }
    public enum LineOrder { 下方 = 0, 上方 = 1 }

    public float Height = 2;
    public LinePos Alignment = LinePos.下;
    public LineOrder Order = LineOrder.下方;
    public bool UseCustomColor;
    public Color CustomColor = Color.Red;
    public Vector2 Offset;
    public LineAnchor Anchor = LineAnchor.中;
    public float WidthAdd;

    private Text textComponent;
    private Vector2 underlineUv = new(-1, -1);
    private List<MeshVertex> stream = new();
    private List<MeshVertex> bars = new();

    protected override void Awake()
    {
        textComponent = GetComponent<Text>();
        var shader = UISeams.FindShader(ShaderName);
        if (textComponent != null && shader != null) textComponent.Material = new Material(shader);
    }

    public override void ModifyMesh(VertexBuffer buffer)
    {
        if (buffer.Count == 0 || textComponent == null) return;
        var gen = textComponent.DrawingGenerator;
        var lines = gen.Lines;
        var chars = gen.Characters;
        float ppu = textComponent.PixelsPerUnit;
        buffer.CopyTriangleStream(stream);
        bars.Clear();

        // The first glyph vertex supplies the fields not set here; only position differs between
        // bar corners.
        var template = buffer.GetVertex(0);
        template.Uv0 = new Vector4(underlineUv, 0, 0);
        template.Color = (UseCustomColor ? CustomColor : textComponent.Color).ToColor32();

        for (int i = 0; i < lines.Count; i++)
        {
            int start = lines[i].StartCharIndex;
            // A line ends one character before the next one starts; the last line ends at
            // CharacterCount - 2. Lines left empty by this, or reaching past the character list,
            // get no bar.
            int last = i + 1 < lines.Count ? lines[i + 1].StartCharIndex - 1 : gen.CharacterCount - 2;
            if (last < start || last >= chars.Count) continue;
            var a = chars[start];
            var b = chars[last];
            float x = a.CursorPos.X / ppu, y = a.CursorPos.Y / ppu;
            float w = WidthAdd + (b.CursorPos.X + b.CharWidth) / ppu - x;
            if (w <= 0) continue;
            // The extra width grows to the right by default. With WidthAdd 10, 右 moves the start
            // left by 10 and 中 by 5, so the bar is widened on the left or on both sides.
            if (Anchor == LineAnchor.右) x -= WidthAdd;
            else if (Anchor == LineAnchor.中) x -= WidthAdd / 2;
            float h = lines[i].Height / ppu;
            // y becomes the bar's top edge. For a line top of 0, h 20 and Height 2, the bar spans
            // 2 to 0, -9 to -11, or -20 to -22.
            y = Alignment switch
            {
                LinePos.上 => y + Height,
                LinePos.中 => y - (h - Height) / 2,
                _ => y - h,
            };
            x += Offset.X;
            y += Offset.Y;
            var p0 = At(template, x, y);
            var p1 = At(template, x, y - Height);
            var p2 = At(template, x + w, y - Height);
            var p3 = At(template, x + w, y);
            if (Order == LineOrder.上方) buffer.AddQuad(p0, p1, p2, p3);
            else { bars.Add(p0); bars.Add(p1); bars.Add(p2); bars.Add(p2); bars.Add(p3); bars.Add(p0); }
        }
        if (Order != LineOrder.下方) return;
        // Bars first, so every glyph is drawn over them.
        bars.AddRange(stream);
        buffer.Clear();
        buffer.AddTriangleStream(bars);
    }

    private static MeshVertex At(MeshVertex template, float x, float y)
    {
        template.Position = new Vector3(x, y, 0);
        return template;
    }

    protected internal override Component CloneForCopy()
    {
        var c = (TextUnderline)base.CloneForCopy();
        // The copy needs lists of its own, as ModifyMesh clears and refills them.
        c.stream = new List<MeshVertex>();
        c.bars = new List<MeshVertex>();
        return c;
    }
}
