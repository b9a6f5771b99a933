using System.Numerics;
using Raylib_cs;

namespace Shell.Desktop.Input;

/// <summary>
/// The window's only reader of the library's input. The library keeps one state per poll, so a press
/// and a release within one poll would be lost; the host polls every few milliseconds while it waits
/// for the next frame (<see cref="PollNow"/>) and after drawing (<see cref="Sample"/>), and this class
/// collects what each poll saw: button changes into the engine's pointer queue, the keyboard
/// (<see cref="KeyboardState"/>) and wheel movement, all handed to the frame by <see cref="BeginFrame"/>.
/// Code that reads keys or text in the window asks this class, never the library directly.
/// </summary>
public sealed class WindowInput : IDisposable
{
    private readonly KeyboardState keys = new(new WindowKeySource());
    private readonly X11RawButtons raw = X11RawButtons.TryOpen();
    private readonly Action<int, bool> onRaw;
    private int rawDown, rawUp;
    private float wheelSince;
    private int lastButtons;

    public WindowInput() => onRaw = (button, down) =>
    {
        if (down) rawDown |= 1 << button;
        else rawUp |= 1 << button;
    };

    /// <summary>Keys pressed since the last frame.</summary>
    public bool WasPressed(KeyboardKey key) => keys.WasPressed(key);
    /// <summary>Some key was pressed since the last frame.</summary>
    public bool AnyKeyPressed => keys.AnyKeyPressed;
    /// <summary>Keys pressed or repeated by holding since the last frame.</summary>
    public bool WasPressedOrRepeated(KeyboardKey key) => keys.WasPressedOrRepeated(key);
    /// <summary>Keys held down when this frame began.</summary>
    public bool IsDown(KeyboardKey key) => keys.IsDown(key);
    /// <summary>Characters typed since the last frame (Unicode code points), in order.</summary>
    public IReadOnlyList<int> Typed => keys.Typed;
    public float Wheel { get; private set; }

    /// <summary>Polls the window now and samples it (between frames).</summary>
    public void PollNow(Engine engine)
    {
        Raylib.PollInputEvents();
        Sample(engine);
    }

    /// <summary>Records what the last poll saw.</summary>
    public void Sample(Engine engine)
    {
        int b = (Raylib.IsMouseButtonDown(MouseButton.Left) ? 1 : 0) | (Raylib.IsMouseButtonDown(MouseButton.Right) ? 2 : 0)
              | (Raylib.IsMouseButtonDown(MouseButton.Middle) ? 4 : 0);
        var mouse = Raylib.GetMousePosition();
        var at = new Vector2(mouse.X, engine.UI.ScreenSize.Y - mouse.Y);
        var pointer = engine.UI.Input;
        rawDown = rawUp = 0;
        raw?.Drain(onRaw);
        // Pressed and released within this poll: the library's state shows neither, the raw events show both.
        int missed = rawDown & rawUp & ~b & ~lastButtons;
        if (missed != 0 && Raylib.IsCursorOnScreen())
        {
            pointer.Sample(at, lastButtons | missed);
            pointer.Sample(at, lastButtons);
            if (Environment.GetEnvironmentVariable("UI_DEBUG") != null) Console.WriteLine($"frame {engine.Clock.FrameCount} click within one poll, buttons {missed}");
        }
        pointer.Sample(at, b);
        if (b != lastButtons && Environment.GetEnvironmentVariable("UI_DEBUG") != null)
            Console.WriteLine($"frame {engine.Clock.FrameCount} t {engine.Clock.UnscaledTime:0.00} mouse {mouse} buttons {b}");
        lastButtons = b;
        wheelSince += Raylib.GetMouseWheelMove();
        keys.Sample();
    }

    /// <summary>Hands what was collected since the last frame to this frame and to the engine's input.</summary>
    public void BeginFrame(Engine engine)
    {
        keys.BeginFrame();
        Wheel = wheelSince;
        wheelSince = 0;
        var input = engine.UI.Input;
        input.FeedSampled(new Vector2(0, Wheel));
        input.Submit = WasPressed(KeyboardKey.Enter) || WasPressed(KeyboardKey.KpEnter);
        input.Cancel = WasPressed(KeyboardKey.Escape);
        input.Move = new Vector2((WasPressed(KeyboardKey.Right) ? 1 : 0) - (WasPressed(KeyboardKey.Left) ? 1 : 0),
                                 (WasPressed(KeyboardKey.Up) ? 1 : 0) - (WasPressed(KeyboardKey.Down) ? 1 : 0));
        TextKeys.Feed(keys, engine.UI.Keyboard);
    }

    public void Dispose() => raw?.Dispose();
}
