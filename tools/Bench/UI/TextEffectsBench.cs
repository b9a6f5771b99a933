using System.Diagnostics;
using System.Numerics;
using Shell.Platform.UI;
using Shell.UI;

namespace Bench.UI;

/// <summary>
/// Timed run of a text component's rebuild (layout, glyph mesh, mesh modifiers, finished mesh) for a
/// 500-character mixed Chinese and Latin text at size 22 in a 600-wide box, with character spacing,
/// a gradient and an eight-copy outline on, one at a time and together. Anchor: the same rebuild
/// without effects. Median µs and bytes per rebuild.
/// Run: dotnet run -c Release --project tools/Bench -- textfx
/// </summary>
public static class TextEffectsBench
{
    public const string Command = "textfx";
    private const int Rebuilds = 3000;

    public static void Run()
    {
        EngineConsole.Echo = false;
        var dir = Directory.CreateTempSubdirectory("textfx-bench").FullName;
        using var driver = new HeadlessDriver(new EngineOptions { DataDir = dir, ScreenWidth = 1280, ScreenHeight = 720 });
        var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
        driver.Step();
        var text = TextLayoutBench.MixedText(500);
        var font = TextLayoutBench.LoadFont();
        Console.WriteLine($"text: {text.Length} characters, font {(font.Name == "bench" ? "wqy-microhei or DejaVu" : "synthetic")}, size 22, box 600 wide");
        Console.WriteLine($"{"case",-44} {"median µs/rebuild",18} {"bytes/rebuild",14} {"vertices",9} {"× anchor",9}");

        var cases = new (string Name, Text Text)[]
        {
            ("anchor: the text without effects", Make(canvas, font, text)),
            ("spacing", Make(canvas, font, text, o => o.AddComponent<TextSpacing>()._textSpacing = 2)),
            ("gradient", Make(canvas, font, text, o => o.AddComponent<TextGradient>())),
            ("outline (distance 1, 1: eight copies)", Make(canvas, font, text, o => o.AddComponent<CustomOutLine>())),
            ("spacing + gradient + outline", Make(canvas, font, text, o =>
            {
                o.AddComponent<TextSpacing>()._textSpacing = 2;
                o.AddComponent<TextGradient>();
                o.AddComponent<CustomOutLine>();
            })),
        };
        // every path compiled and warm before anything is timed
        foreach (var (_, t) in cases) for (int i = 0; i < 2000; i++) Rebuild(t);
        double anchor = 0;
        foreach (var (name, t) in cases)
        {
            double us = Report(name, t, anchor);
            if (anchor == 0) anchor = us;
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static Text Make(Canvas canvas, Font font, string value, Action<SceneObject> effects = null)
    {
        var o = new SceneObject("text", rect: true);
        o.Transform.SetParent(canvas.Transform, false);
        o.RectTransform.SizeDelta = new Vector2(600, 1200);
        var t = o.AddComponent<Text>();
        t.Font = font;
        t.FontSize = 22;
        t.Value = value;
        effects?.Invoke(o);
        return t;
    }

    private static void Rebuild(Text t)
    {
        t.DrawingGenerator.Invalidate(); // lay out again, as after a change of the text
        t.SetVerticesDirty();
        t.Rebuild();
    }

    private static double Report(string name, Text t, double anchorUs)
    {
        var times = new double[Rebuilds];
        long bytes = 0;
        for (int i = 0; i < Rebuilds; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Rebuild(t);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        double us = times[Rebuilds / 2], perCall = (double)bytes / Rebuilds;
        string ratio = anchorUs > 0 ? $"{us / anchorUs,8:F2}×" : "";
        Console.WriteLine($"{name,-44} {us,18:F1} {perCall,14:F0} {t.Mesh.Count,9} {ratio,9}");
        return us;
    }
}
