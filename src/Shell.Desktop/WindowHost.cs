using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Shell.Desktop;

/// <summary>Runs the client in a native window at 60 frames a second.</summary>
public static class WindowHost
{
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public const string NoDisplayMessage = "No display found (DISPLAY is not set). Run under a virtual screen with 'xvfb-run -a', or use --headless.";

    public static int Run(HostOptions options)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 3;
        }
        using var lines = new ConsoleLines();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, "Shell");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 3;
        }
        // The loop paces itself: 60 frames a second, and early frames while work waits for the main loop.
        Raylib.SetTargetFPS(0);
        // Escape is the screens' cancel key; only closing the window ends the client.
        Raylib.SetExitKey(KeyboardKey.Null);
        int code;
        var audio = RaylibAudioOutput.TryOpen();
        using (var engine = new Engine(options.ToEngineOptions()))
        {
            if (audio != null) engine.Audio.Output = audio;
            ClientSetup.Start(engine, options);
            using var ui = new Render.UIRenderer();
            if (options.DemoUi) Render.DemoUiScreen.Build(engine);
            using var cancel = new CancelOnSignal(engine);
            int frames = 0;
            bool consoleForced = false;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            double due = 0;
            while (!engine.QuitRequested)
            {
                if (Raylib.WindowShouldClose()) { engine.Quit(0); break; }
                // A minimised window is the desktop's application in the background.
                bool minimised = Raylib.IsWindowMinimized();
                if (minimised != engine.IsPaused) engine.SetPaused(minimised);
                ui.FeedMouse(engine);
                engine.Tick();
                frames++;
                bool last = options.Frames > 0 && frames >= options.Frames;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 26, 32, 255));
                ui.Draw(engine);
                // The boot log shows until a screen of the game is up; F1 brings it back over it.
                if (Raylib.IsKeyPressed(KeyboardKey.F1)) consoleForced = !consoleForced;
                if (!options.DemoUi && (consoleForced || !HasActiveCanvas(engine))) DrawConsole(lines, options.Height);
                if (last && options.Screenshot != null) SaveScreenshot(options.Screenshot);
                Raylib.EndDrawing();
                if (last) break;
                due = FrameLoop.Pace(engine, watch, due, 1.0 / 60);
            }
            engine.Shutdown();
            code = engine.ExitCode;
        }
        audio?.Dispose();
        Raylib.CloseWindow();
        return code;
    }

    private static bool HasActiveCanvas(Engine engine)
    {
        foreach (var c in engine.UI.Canvases)
            if (c.IsActiveAndEnabled) return true;
        return false;
    }

    private static void DrawConsole(ConsoleLines lines, int height)
    {
        var snapshot = lines.Snapshot();
        const int size = 16, step = 18;
        int maxLines = Math.Max(1, (height - 16) / step);
        int start = Math.Max(0, snapshot.Length - maxLines);
        int y = 8;
        for (int i = start; i < snapshot.Length; i++)
        {
            var (text, type) = snapshot[i];
            var color = type switch
            {
                LogType.Warning => new Color(240, 200, 80, 255),
                LogType.Error or LogType.Exception or LogType.Assert => new Color(240, 90, 90, 255),
                _ => new Color(200, 210, 220, 255),
            };
            Raylib.DrawText(text.Replace('\t', ' '), 10, y, size, color);
            y += step;
        }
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
