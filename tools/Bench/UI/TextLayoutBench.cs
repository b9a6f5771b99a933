using System.Text;
using BenchmarkDotNet.Attributes;
using Shell.Platform.UI;

namespace Bench.UI;

/// <summary>Lays out, and builds the glyph mesh of, a 2,000-character mixed Chinese and Latin text with colour tags, in the demo's font.</summary>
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

    /// <summary>
    /// The demo's own font (demo/fonts/gamefont.ttf from the repository root). Missing, unreadable or without
    /// the text's Chinese glyphs it stops the bench: a fallback font would leave half the text unmeasured.
    /// </summary>
    public static Font LoadFont()
    {
        var path = Path.Combine(RepositoryRoot(), "demo", "fonts", "gamefont.ttf");
        if (!File.Exists(path)) throw new FileNotFoundException("the demo font is missing: " + path, path);
        var font = new Font("gamefont", File.ReadAllBytes(path));
        var face = FontFace.Of(font) ?? throw new InvalidDataException("the demo font does not parse: " + path);
        foreach (var c in MixedText(200))
            if (c > 0x2E80 && !face.HasGlyph(c)) throw new InvalidDataException($"the demo font has no glyph for '{c}': {path}");
        return font;
    }

    private static string RepositoryRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Shell.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Shell.sln above " + Environment.CurrentDirectory + " or " + AppContext.BaseDirectory);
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
