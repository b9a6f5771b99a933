/*
 * Run opens one window and times two loops in it, one after the other, then prints both rates and
 * their ratio. The first loop steps the engine and draws through WorldDrawer. Anchor then draws
 * plain shapes and one billboard per spot, without touching the engine. Both loops run 30 untimed
 * frames first, so start-up work stays out of the averages, and the window must stay open until
 * both have finished.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shell.Desktop.Render;

namespace Bench.World;

/// <summary>
/// A timed run: frames per second of the world demo with extra sprite renderers and particles
/// (the engine ticking and the whole render pass drawing every frame, no frame cap), beside the
/// window library drawing the same things its own way (cubes, a plane and a billboard per sprite
/// and particle: the anchor). Usage: world-window [sprites=1000] [particles=2000] [frames=600]
/// </summary>
public static class WorldWindowRun
{
    public const string Command = "world-window";

    public static int Run(string[] args)
    {
        // A missing or unparsable argument falls back to its default; the conditional is needed
        // because a failed TryParse leaves 0 in its out variable.
        int sprites = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 1000;
        int particles = args.Length > 1 && int.TryParse(args[1], out var p) ? p : 2000;
        int frames = args.Length > 2 && int.TryParse(args[2], out var f) ? f : 600;
        // Checked before anything is created, so exit code 3 leaves no window or temporary folder
        // behind.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: run under 'xvfb-run -a'.");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "world bench");
        var tmp = Path.Combine(Path.GetTempPath(), "world-bench-" + Guid.NewGuid().ToString("N"));
        double fps, anchorFps;
        int drawnRenderers, drawnParticles;
        long bytesPerFrame;
        // Disposal runs in reverse order, drawer, UI renderer, then driver, and ends before
        // CloseWindow takes the graphics context away.
        using (var driver = new HeadlessDriver(new EngineOptions { DataDir = tmp, ScreenWidth = 1280, ScreenHeight = 720 }))
        using (var ui = new UIRenderer())
        using (var world = new WorldDrawer(driver.Engine, ui))
        {
            DemoWorldScreen.Build(driver.Engine, sprites, particles);
            driver.Step();
            var watch = new Stopwatch();
            long bytes0 = 0;
            for (int i = 0; i < frames + 30; i++)
            {
                // Clock and allocation baseline start together after 30 frames; with frames = 600
                // the loop runs 630 times and exactly 600 are measured.
                if (i == 30) { watch.Start(); bytes0 = GC.GetAllocatedBytesForCurrentThread(); }
                driver.Step(1f / 60f);
                Raylib.BeginDrawing();
                world.Draw();
                Raylib.EndDrawing();
            }
            watch.Stop();
            // Counts managed allocations of this thread only; work on other threads and native
            // memory are not in the figure.
            bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / frames;
            fps = frames / watch.Elapsed.TotalSeconds;
            drawnRenderers = world.DrawnRenderers;
            drawnParticles = world.DrawnParticles;
            // Runs while the engine objects are still alive but no longer stepped, in the same
            // window and at the same size.
            anchorFps = Anchor(sprites, particles, frames);
        }
        Raylib.CloseWindow();
        // A folder that is still in use is left behind rather than losing the results printed
        // below.
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        Console.WriteLine($"world-window: {sprites} extra sprites, {particles} extra particles ({drawnRenderers} renderers and {drawnParticles} particles drawn a frame)");
        Console.WriteLine($"  engine (tick + render pass + drawing): {fps:0.0} frames/s, {1000 / fps:0.00} ms/frame, {bytesPerFrame} B allocated a frame");
        Console.WriteLine($"  anchor (the window library's own cubes, plane and billboards, no engine): {anchorFps:0.0} frames/s, {1000 / anchorFps:0.00} ms/frame");
        // For example, 300 engine frames/s against 400 for the anchor prints 0.75.
        Console.WriteLine($"  ratio: the engine runs at {fps / anchorFps:0.00} of the anchor's rate");
        return 0;
    }

    /// <summary>The same picture drawn by the library directly: the anchor.</summary>
    private static double Anchor(int sprites, int particles, int frames)
    {
        var cam = new Camera3D(new Vector3(0, 7, -13), new Vector3(0, 1, 0), Vector3.UnitY, 55, CameraProjection.Perspective);
        var image = Raylib.GenImageColor(16, 16, Raylib_cs.Color.White);
        var tex = Raylib.LoadTextureFromImage(image);
        // The pixels now live in the texture, so the CPU copy can go.
        Raylib.UnloadImage(image);
        var rng = new Random(3);
        // The defaults give 1000 + 2000 + 180 = 3180 billboards a frame.
        var spots = new Vector3[sprites + particles + 180];
        // The fixed seed gives the same spots on every run: x from -14 to 14, y from 0 to 6, z
        // from 0 to 14.
        for (int i = 0; i < spots.Length; i++) spots[i] = new Vector3(rng.NextSingle() * 28 - 14, rng.NextSingle() * 6, rng.NextSingle() * 14);
        var watch = new Stopwatch();
        for (int i = 0; i < frames + 30; i++)
        {
            if (i == 30) watch.Start();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(97, 140, 199, 255));
            Raylib.BeginMode3D(cam);
            Raylib.DrawPlane(Vector3.Zero, new Vector2(30, 30), new Raylib_cs.Color(86, 140, 72, 255));
            Raylib.DrawCube(new Vector3(-4, 1, 2), 2, 2, 2, Raylib_cs.Color.Red);
            Raylib.DrawSphere(new Vector3(4, 1.5f, 3), 1.5f, Raylib_cs.Color.Gold);
            Raylib.DrawCube(new Vector3(0, 2.5f, 9), 1.5f, 5, 1.5f, Raylib_cs.Color.Gray);
            // The first `sprites` spots are drawn at size 0.3, the remaining ones at 0.2.
            for (int k = 0; k < spots.Length; k++) Raylib.DrawBillboard(cam, tex, spots[k], k < sprites ? 0.3f : 0.2f, Raylib_cs.Color.White);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        watch.Stop();
        Raylib.UnloadTexture(tex);
        return frames / watch.Elapsed.TotalSeconds;
    }
}
