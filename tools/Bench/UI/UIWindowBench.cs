using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shell.Desktop.Render;
using Shell.Platform.UI;

namespace Bench.UI;

/// <summary>
/// A timed run: frames per second of the window drawing a grid of widgets (a sprite background
/// and a text label each), the engine ticking every frame, no frame cap.
/// Usage: ui-window [widgets=500] [frames=600]
/// </summary>
public static class UIWindowBench
{
    public static int Run(string[] args)
    {
        int widgets = args.Length > 0 && int.TryParse(args[0], out var w) ? w : 500;
        int frames = args.Length > 1 && int.TryParse(args[1], out var fr) ? fr : 600;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("ui-window opens a window and needs a display (DISPLAY is not set). Without one, run it under a virtual screen:");
            Console.Error.WriteLine("  xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project tools/Bench -- ui-window");
            Console.Error.WriteLine("(Debian packages: xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri)");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "ui bench");
        var tmp = Path.Combine(Path.GetTempPath(), "ui-bench-" + Guid.NewGuid().ToString("N"));
        using (var driver = new HeadlessDriver(new EngineOptions { DataDir = tmp, ScreenWidth = 1280, ScreenHeight = 720 }))
        using (var renderer = new UIRenderer())
        {
            var engine = driver.Engine;
            using var input = new Shell.Desktop.Input.WindowInput();
            Build(engine, widgets, TextLayoutBench.LoadFont());
            driver.Step();
            var watch = new Stopwatch();
            var tick = new Stopwatch();
            var draw = new Stopwatch();
            int counted = 0;
            double prep = 0;
            for (int i = 0; i < frames + 30; i++)
            {
                if (i == 30) watch.Start(); // warm-up: uploads and glyphs
                bool timed = i >= 30;
                if (timed) tick.Start();
                input.Sample(engine);
                input.BeginFrame(engine);
                driver.Step(1f / 60f);
                if (timed) { tick.Stop(); draw.Start(); }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 28, 255));
                var cpu = Stopwatch.StartNew();
                renderer.Draw(engine);
                if (timed) prep += cpu.Elapsed.TotalMilliseconds;
                if (timed) Rlgl.DrawRenderBatchActive();
                if (timed) draw.Stop();
                Raylib.EndDrawing();
                if (i >= 30) counted++;
            }
            watch.Stop();
            double fps = counted / watch.Elapsed.TotalSeconds;
            Console.WriteLine($"ui-window: {widgets} widgets ({renderer.DrawnGraphics} graphics), {counted} frames in {watch.Elapsed.TotalSeconds:0.000} s: {fps:0.0} frames/s, {1000 / fps:0.00} ms/frame (engine frame {tick.Elapsed.TotalMilliseconds / counted:0.00} ms, drawing {draw.Elapsed.TotalMilliseconds / counted:0.00} ms of which {prep / counted:0.00} ms building the batches; {renderer.BatchCount} texture groups, grouping {renderer.BatchMilliseconds:0.00} ms)");
        }
        Raylib.CloseWindow();
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        return 0;
    }

    private static void Build(Engine engine, int count, Shell.Platform.Font font)
    {
        var canvas = new SceneObject(engine, "Canvas", rect: true).AddComponent<Canvas>();
        var tex = new Shell.Platform.Texture2D(16, 16);
        for (int i = 0; i < tex.Pixels.Length; i += 4) { tex.Pixels[i] = 70; tex.Pixels[i + 1] = 110; tex.Pixels[i + 2] = 200; tex.Pixels[i + 3] = 255; }
        var sprite = new Sprite("cell", tex, new Shell.Platform.Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        int cols = (int)MathF.Ceiling(MathF.Sqrt(count * 16f / 9f));
        float cw = 1280f / cols, ch = 720f / MathF.Ceiling(count / (float)cols);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject(engine, "w" + i, rect: true);
            o.Transform.SetParent(canvas.Transform, false);
            var rt = o.RectTransform;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(cw - 4, ch - 4);
            rt.AnchoredPosition = new Vector2(i % cols * cw + 2, i / cols * ch + 2);
            if (Environment.GetEnvironmentVariable("UI_BENCH_TEXT_ONLY") == null) o.AddComponent<Shell.Platform.UI.Image>().Sprite = sprite;
            if (Environment.GetEnvironmentVariable("UI_BENCH_IMAGES_ONLY") != null) continue;
            var label = new SceneObject(engine, "label", rect: true);
            label.Transform.SetParent(o.Transform, false);
            var lr = label.RectTransform;
            lr.AnchorMin = Vector2.Zero; lr.AnchorMax = Vector2.One; lr.SizeDelta = Vector2.Zero;
            var t = label.AddComponent<Text>();
            t.Font = font;
            t.FontSize = 14;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Value = i % 2 == 0 ? $"物品{i}" : $"<color=#FFD040FF>Item</color> {i}";
        }
    }
}
