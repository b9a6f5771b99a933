using Raylib_cs;
using Shell.Boot;
using Shell.Desktop.Input;
using Shell.Desktop.Render;
using Color = Raylib_cs.Color;

namespace Shell.Desktop;

/// <summary>Runs the client in a native, resizable window at 60 frames a second.</summary>
public static class WindowHost
{
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public const string NoDisplayMessage = "No display found (DISPLAY is not set). Run under a virtual screen with 'xvfb-run -a', or use --headless.";

    /// <summary>Smallest window the game's screens are laid out for.</summary>
    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>Seconds without any screen of the game after which the boot log shows by itself (if errors came).</summary>
    private const double NoScreenSeconds = 3;

    public static int Run(HostOptions options)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 3;
        }
        using var lines = new ConsoleLines();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 3;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // The loop paces itself: 60 frames a second, and early frames while work waits for the main loop.
        Raylib.SetTargetFPS(0);
        // Escape is the screens' cancel key; only closing the window ends the client.
        Raylib.SetExitKey(KeyboardKey.Null);
        int code;
        var audio = RaylibAudioOutput.TryOpen();
        using (var engine = new Engine(options.ToEngineOptions()))
        {
            if (audio != null) engine.Audio.Output = audio;
            engine.UI.Clipboard = new WindowClipboard();
            ClientSetup.Start(engine, options);
            using var ui = new UIRenderer();
            using var world = new WorldDrawer(engine, ui);
            using var movie = new MovieView(engine);
            using var overlay = new BootOverlay(lines, options.Package);
            using var window = new WindowFrame(engine, options, world, movie, overlay, lines);
            if (options.DemoUi) DemoUiScreen.Build(engine, options.DemoPage);
            if (options.DemoWorld) DemoWorldScreen.Build(engine, options.WorldSprites, options.WorldParticles, window.Input);
            using var cancel = new CancelOnSignal(engine);
            if (options.MapEditor != null) MapEditorScreen.Build(engine, options.MapEditor, options.SizeCells, window.Input);
            var loop = new FrameLoop(engine) { BeforeFrame = window.Before, WhileWaiting = () => window.Input.PollNow(engine) };
            // A run that ends early (a prompt cancelled, the start-up left) still writes its screenshot.
            loop.AfterFrame = () => window.After(last: loop.IsLastFrame(options.Frames) || engine.QuitRequested);
            code = loop.Run(options.Frames);
        }
        audio?.Dispose();
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>The window's share of each frame: input, size and title before it, drawing after it.</summary>
    private sealed class WindowFrame(Engine engine, HostOptions options, WorldDrawer world, MovieView movie, BootOverlay overlay, ConsoleLines lines) : IDisposable
    {
        public void Dispose() => Input.Dispose();

        public readonly WindowInput Input = new();
        private readonly ProfilerOverlay profiler = new(engine.Paths.PersistentDataPath);
        private bool consoleForced;
        private string title = "";
        private long tickStart;
        private double lastDrawMs;

        public bool Before()
        {
            if (Raylib.WindowShouldClose()) { engine.Quit(0); return false; }
            // A minimised window is the desktop's application in the background.
            bool minimised = Raylib.IsWindowMinimized();
            if (minimised != engine.IsPaused) engine.SetPaused(minimised);
            // The root canvases fit themselves (and their scalers) to the screen size every frame.
            var system = engine.System;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w != system.ScreenWidth || h != system.ScreenHeight)
            {
                system.ScreenWidth = w;
                system.ScreenHeight = h;
                // The library's drawing layer keeps the size it started with; code that resets the viewport asks it.
                rlSetFramebufferWidth(Raylib.GetRenderWidth());
                rlSetFramebufferHeight(Raylib.GetRenderHeight());
            }
            if (!string.IsNullOrEmpty(GameDefine.GameName) && GameDefine.GameName != title)
                Raylib.SetWindowTitle(title = GameDefine.GameName);
            Input.BeginFrame(engine);
            movie.HoldBackInput(engine.UI.Input);
            if (Input.WasPressed(KeyboardKey.F1)) consoleForced = !consoleForced;
            if (Input.WasPressed(KeyboardKey.F2)) engine.DebugShapes.Shown = !engine.DebugShapes.Shown;
            if (Input.WasPressed(KeyboardKey.F3)) profiler.Toggle();
            if (Input.WasPressed(KeyboardKey.F4)) Console.WriteLine(profiler.WriteHandleReport());
            if (Input.WasPressed(KeyboardKey.F5)) PublishStaged();
            ScriptCommandKeys.Apply(Input.WasPressed);
            tickStart = System.Diagnostics.Stopwatch.GetTimestamp();
            return true;
        }

        /// <summary>F5: the demo's dev servers serve their staged version, which the lobby then offers.</summary>
        private void PublishStaged()
        {
            if (options.DevServerCommand == null) Log.Warn("F5: this window has no demo dev servers of its own to publish on");
            else options.DevServerCommand("publish");
        }

        public void After(bool last)
        {
            long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
            profiler.Record(System.Diagnostics.Stopwatch.GetElapsedTime(tickStart, drawStart).TotalMilliseconds, lastDrawMs);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 32, 255));
            bool screenUp = options.StandaloneDemo || HasActiveCanvas(engine);
            if (!screenUp) overlay.DrawBackground(w, h);
            // Every camera in depth order with its renderers and canvases, then the canvases over the screen.
            world.Draw();
            // F2 outlines what takes clicks (the screens' debugging shapes).
            DebugShapesOverlay.Draw(engine, h);
            // F1 brings the boot log over the game screen; it shows by itself when errors came and no screen followed.
            bool stuck = !screenUp && lines.ErrorSeen && engine.Clock.UnscaledTime > NoScreenSeconds;
            if (consoleForced || stuck) overlay.DrawConsole(w, h);
            // The opening movie covers everything while it plays; the start-up goes on behind it.
            movie.Update(Raylib.GetFrameTime(), Input.AnyKeyPressed || Raylib.IsMouseButtonPressed(MouseButton.Left));
            movie.Draw(w, h);
            profiler.Draw(w, h);
            if (last && options.Screenshot != null) SaveScreenshot(options.Screenshot);
            Raylib.EndDrawing();
            lastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
            Input.Sample(engine);
        }
    }

    [System.Runtime.InteropServices.DllImport("raylib")] private static extern void rlSetFramebufferWidth(int width);
    [System.Runtime.InteropServices.DllImport("raylib")] private static extern void rlSetFramebufferHeight(int height);

    private static bool HasActiveCanvas(Engine engine)
    {
        foreach (var c in engine.UI.Canvases)
            if (c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Writes the back buffer as a PNG at the given path (the library's own screenshot drops folders).</summary>
    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        Console.WriteLine(ok ? $"screenshot: {full}" : $"screenshot failed: {full}");
    }
}
