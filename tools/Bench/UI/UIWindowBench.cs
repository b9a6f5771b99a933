/*
 * Compares two ways of submitting the same UI to the graphics library. Run checks for a display,
 * opens the window, builds the widget grid and sends alternating blocks of frames through
 * RunFrames, with PerVertexSubmission telling the renderer which way to draw. RunFrames adds each
 * frame's times to the Figures it is handed, and Print turns those sums into averages. The window
 * has to open before the renderer is made and close after it is disposed, because the graphics
 * context belongs to the window.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shell.Desktop.Render;
using Shell.Platform.UI;

namespace Bench.UI;

/// <summary>
/// A timed run: frames per second of the window drawing a grid of widgets (a sprite background
/// and a text label each), the engine ticking every frame, no frame cap. The renderer's batches
/// (a vertex buffer per group, written again only when the group changed) run beside the anchor,
/// the same renderer handing every vertex to the library's immediate-mode calls, in alternating
/// blocks of frames; once with the widgets standing still and once with them moving every frame
/// (every batch changes). Usage: ui-window [widgets=500] [frames=600]
/// </summary>
public static class UIWindowBench
{
    private const int Block = 50, WarmUp = 30;

    private sealed class Figures
    {
        /// <summary>
        /// Sums over the frames of one way of drawing; Draws and Uploads below hold the last
        /// frame's value only.
        /// </summary>
        public long Frames, Bytes;
        public double TotalMs, EngineMs, DrawMs, GroupingMs, PresentMs;
        public int Draws, Uploads;
        public double Fps => Frames / (TotalMs / 1000);
        public double PerFrame(double ms) => ms / Frames;
    }

    public static int Run(string[] args)
    {
        // A missing or unparsable argument falls back to its default, so "ui-window 800" changes
        // the widgets and keeps frames at 600.
        int widgets = args.Length > 0 && int.TryParse(args[0], out var w) ? w : 500;
        int frames = args.Length > 1 && int.TryParse(args[1], out var fr) ? fr : 600;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("ui-window opens a window and needs a display (DISPLAY is not set). Without one, run it under a virtual screen:");
            Console.Error.WriteLine("  xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project tools/Bench -- ui-window");
            Console.Error.WriteLine("(Debian packages: xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri)");
            return 3;
        }
        // Loaded before the window opens, so a missing font throws with nothing on screen to
        // close.
        var font = TextLayoutBench.LoadFont();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "ui bench");
        var tmp = Path.Combine(Path.GetTempPath(), "ui-bench-" + Guid.NewGuid().ToString("N"));
        using (var driver = new HeadlessDriver(new EngineOptions { DataDir = tmp, ScreenWidth = 1280, ScreenHeight = 720 }))
        using (var renderer = new UIRenderer())
        {
            var engine = driver.Engine;
            using var input = new Shell.Desktop.Input.WindowInput();
            var grid = Build(engine, widgets, font);
            driver.Step();
            Console.WriteLine($"ui-window: {widgets} widgets, {frames} timed frames each way in alternating blocks of {Block}");
            foreach (bool moving in new[] { false, true })
            {
                var batched = new Figures();
                var anchor = new Figures();
                // Short alternating blocks spread slow drifts, such as a changing processor clock,
                // over both ways alike. A negative done marks the warm-up round.
                for (int done = -WarmUp; done < frames; done += Block)
                    foreach (var (perVertex, figures) in new[] { (false, batched), (true, anchor) })
                    {
                        renderer.PerVertexSubmission = perVertex;
                        int n = done < 0 ? WarmUp : Math.Min(Block, frames - done);
                        // Warm-up frames add to a Figures that is dropped unread.
                        RunFrames(driver, input, renderer, grid, moving, n, done < 0 ? new Figures() : figures);
                    }
                Console.WriteLine(moving ? "  moving (every batch changes every frame):" : "  standing still:");
                Print("batches (a vertex buffer per group)", batched, renderer.DrawnGraphics);
                Print("anchor (the same renderer, every vertex through the library's immediate-mode calls)", anchor, renderer.DrawnGraphics);
                // Draw times are compared per frame: 300 ms over 600 frames against 600 ms over
                // 600 is 0.50.
                Console.WriteLine($"    ratio: the batches run at {batched.Fps / anchor.Fps:0.00}x the anchor's frames/s; their drawing takes {batched.DrawMs / anchor.DrawMs * anchor.Frames / batched.Frames:0.00} of the anchor's time");
            }
        }
        // The using block above has disposed the renderer by now, while its graphics context still
        // existed.
        Raylib.CloseWindow();
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        return 0;
    }

    private static void RunFrames(HeadlessDriver driver, Shell.Desktop.Input.WindowInput input, UIRenderer renderer, RectTransform grid,
                                  bool moving, int count, Figures into)
    {
        var engine = driver.Engine;
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            // The offset runs within 0 to 7. Because i is added, it moves on even between frames
            // that fall in the same 16 ms of the clock: with a quotient of 1000, frames 0, 1 and 2
            // get 0, 1 and 2.
            if (moving) grid.AnchoredPosition = new Vector2((Environment.TickCount64 / 16 + i) % 8, 0);
            input.Sample(engine);
            input.BeginFrame(engine);
            // A fixed step, so the engine advances the same simulated time per frame however fast
            // the frames really run.
            driver.Step(1f / 60f);
            long ticked = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 28, 255));
            renderer.Draw(engine);
            // Flushes the vertices the library has queued. Left to EndDrawing, their cost would
            // count as presenting, and the anchor's drawing would look too cheap.
            Rlgl.DrawRenderBatchActive();
            long drawn = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long end = Stopwatch.GetTimestamp();
            into.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            into.Frames++;
            into.TotalMs += Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
            into.EngineMs += Stopwatch.GetElapsedTime(start, ticked).TotalMilliseconds;
            into.DrawMs += Stopwatch.GetElapsedTime(ticked, drawn).TotalMilliseconds;
            into.PresentMs += Stopwatch.GetElapsedTime(drawn, end).TotalMilliseconds;
            into.GroupingMs += renderer.BatchMilliseconds;
            // Overwritten each frame, not summed; the anchor's count comes from BatchCount, the
            // other way's from Draws.
            into.Draws = renderer.PerVertexSubmission ? renderer.BatchCount : renderer.Draws;
            into.Uploads = renderer.Uploads;
        }
    }

    /// <summary>
    /// The label does more than name the row: one starting with "batches" prints the upload count
    /// even at 0, others only above 0, so rewording it in Run changes the output.
    /// </summary>
    private static void Print(string label, Figures f, int graphics)
    {
        Console.WriteLine($"    {label}: {f.Fps:0.0} frames/s, {f.PerFrame(f.TotalMs):0.00} ms/frame, {f.Bytes / f.Frames} B allocated a frame");
        Console.WriteLine($"      {graphics} graphics; engine frame {f.PerFrame(f.EngineMs):0.00} ms, drawing {f.PerFrame(f.DrawMs):0.00} ms (grouping {f.PerFrame(f.GroupingMs):0.00} ms), "
            + $"presenting (the library's end of frame) {f.PerFrame(f.PresentMs):0.00} ms; "
            + $"{f.Draws} draw calls" + (f.Uploads > 0 || label.StartsWith("batches") ? $", {f.Uploads} of them writing their buffers in the last frame" : ""));
    }

    /// <summary>The widget grid under one canvas; the returned parent moves them all.</summary>
    private static RectTransform Build(Engine engine, int count, Shell.Platform.Font font)
    {
        var canvas = new SceneObject(engine, "Canvas", rect: true).AddComponent<Canvas>();
        var gridObject = new SceneObject(engine, "grid", rect: true);
        gridObject.Transform.SetParent(canvas.Transform, false);
        var grid = gridObject.RectTransform;
        grid.AnchorMin = Vector2.Zero; grid.AnchorMax = Vector2.One; grid.SizeDelta = Vector2.Zero;
        var tex = new Shell.Platform.Texture2D(16, 16);
        for (int i = 0; i < tex.Pixels.Length; i += 4) { tex.Pixels[i] = 70; tex.Pixels[i + 1] = 110; tex.Pixels[i + 2] = 200; tex.Pixels[i + 3] = 255; }
        var sprite = new Sprite("cell", tex, new Shell.Platform.Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        // Picks the columns so that cells on a 1280 × 720 screen come out nearly square: 500
        // widgets give 29.8, so 30 columns and 17 rows, with cells of about 42.7 × 42.4.
        int cols = (int)MathF.Ceiling(MathF.Sqrt(count * 16f / 9f));
        float cw = 1280f / cols, ch = 720f / MathF.Ceiling(count / (float)cols);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject(engine, "w" + i, rect: true);
            o.Transform.SetParent(grid, false);
            var rt = o.RectTransform;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(cw - 4, ch - 4);
            // Column is the remainder, row the whole quotient: of 500 widgets, number 31 sits in
            // column 1, row 1, at about (44.7, 44.4). The 2 added here is half of the 4 taken off
            // the size, which leaves an even gap around the widget.
            rt.AnchoredPosition = new Vector2(i % cols * cw + 2, i / cols * ch + 2);
            // Setting either variable drops one half of each widget, to time text or sprites
            // alone; with both set the widgets are empty.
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
            // Half the labels are plain Chinese, half carry colour markup and Latin letters, and
            // the index makes each text different.
            t.Value = i % 2 == 0 ? $"物品{i}" : $"<color=#FFD040FF>Item</color> {i}";
        }
        return grid;
    }
}
