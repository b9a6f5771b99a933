using System.Text;
using BenchmarkDotNet.Attributes;
using Shell.Platform.UI;

namespace Bench.UI;

/// <summary>Lays out, and builds the glyph mesh of, a 2,000-character mixed Chinese and Latin text with colour tags.</summary>
[MemoryDiagnoser]
public class TextLayoutBench
{
    private TextLayoutGenerator measuring, drawing;
    private TextLayoutSettings settings;
    private readonly VertexBuffer buffer = new();
    private string text;

    public static string MixedText(int length)
    {
        var sb = new StringBuilder();
        string[] parts = { "勇者们在王城集结，", "The guild opens at dawn. ", "<color=#FFD040FF>传说装备</color>", " and <color=#60C8FF80>rare items</color> ", "击败魔王获得奖励。" };
        for (int i = 0; sb.Length < length; i++) sb.Append(parts[i % parts.Length]);
        return sb.ToString(0, length); // a tag cut at the end stays plain text
    }

    public static Font LoadFont()
    {
        foreach (var p in UIBenchFonts.Candidates)
            if (File.Exists(p))
            {
                var raw = File.ReadAllBytes(p);
                var f = new Font("bench", FontCollection.IsCollection(raw) ? FontCollection.ExtractFace(raw, 0) : raw);
                if (FontFace.Of(f) != null) return f;
            }
        return SyntheticFont.Create();
    }

    [GlobalSetup]
    public void Setup()
    {
        text = MixedText(2000);
        settings = TextLayoutSettings.Default(LoadFont(), 22);
        settings.Extent = new System.Numerics.Vector2(600, 4000);
        measuring = new TextLayoutGenerator();
        drawing = new TextLayoutGenerator(buildsQuads: true);
        drawing.Populate(text, settings); // glyphs rasterised once, as on a running screen
    }

    [Benchmark]
    public int Layout()
    {
        measuring.Invalidate();
        measuring.Populate(text, settings);
        return measuring.CharacterCount;
    }

    [Benchmark]
    public int LayoutAndMesh()
    {
        drawing.Invalidate();
        drawing.Populate(text, settings);
        buffer.Clear();
        var q = drawing.Quads;
        for (int i = 0; i + 3 < q.Count; i += 4) buffer.AddQuad(q[i], q[i + 1], q[i + 2], q[i + 3]);
        return buffer.Count;
    }
}

internal static class UIBenchFonts
{
    public static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };
}
