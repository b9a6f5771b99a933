/*
 * Sets up the engine, canvas and event system that the UI tests share, and steers them frame by
 * frame. Tests place objects with Box, then call Move, Down, Up or Click, which all go through
 * Pointer: it feeds the input and steps the driver once, so the events have been handled on
 * return. EventRecorder, added to an object, writes the events it receives into a list for the
 * test to compare.
 */
using System.Numerics;
using Shell.Platform.UI;
using Shell.Script;

namespace Shell.Tests.UI;

/// <summary>A headless engine with a 1000×800 screen, one canvas and an event system, and a scripted pointer.</summary>
public sealed class UIFixture : IDisposable
{
    private readonly TempDir dir = new();
    public HeadlessDriver Driver { get; }
    public Engine Engine => Driver.Engine;
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public static readonly Font Font = SyntheticFont.Create();

    public UIFixture()
    {
        // Script state is static and outlives an engine, so it is cleared here and again in
        // Dispose to keep one test from affecting the next.
        ShellState.ResetAll();
        Driver = new HeadlessDriver(new EngineOptions { DataDir = dir.Path, ScreenWidth = 1000, ScreenHeight = 800 });
        Canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Driver.Step();
    }

    /// <summary>A rectangle object under a parent (the canvas by default) with its lower-left corner at (x, y) in parent space.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject parent = null, bool image = true)
    {
        var o = new SceneObject(name, rect: true);
        o.Transform.SetParent((parent ?? Canvas.SceneObject).Transform, false);
        var rt = o.RectTransform;
        // With anchors and pivot at the lower-left corner, AnchoredPosition is the distance
        // between the two lower-left corners and SizeDelta is the plain size.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        if (image) o.AddComponent<Image>();
        return o;
    }

    public int Buttons;

    public void Pointer(float x, float y, int buttons, float seconds = 1f / 60f)
    {
        // Remembered so that Move keeps the button held: Down followed by Move is a drag.
        Buttons = buttons;
        Engine.UI.Input.Feed(new Vector2(x, y), buttons);
        Driver.Step(seconds);
    }

    public void Move(float x, float y) => Pointer(x, y, Buttons);
    public void Down(float x, float y) => Pointer(x, y, 1);
    public void Up(float x, float y) => Pointer(x, y, 0);

    /// <summary>Press and release at a point, one frame each.</summary>
    public void Click(float x, float y)
    {
        Down(x, y);
        Up(x, y);
    }

    /// <summary>Runs frames without pointer changes for the given game seconds.</summary>
    public void Wait(float seconds, float frame = 0.01f)
    {
        // The small margin absorbs float rounding in the sum, so 0.1 s in frames of 0.01 runs ten
        // steps and not eleven.
        for (float t = 0; t < seconds - 1e-4f; t += frame) Driver.Step(frame);
    }

    public void Dispose()
    {
        // The engine keeps its data in the temporary directory, so it has to close before that is
        // deleted.
        Driver.Dispose();
        ShellState.ResetAll();
        dir.Dispose();
    }
}

/// <summary>Records every event an object receives, in order.</summary>
public sealed class EventRecorder : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Can be replaced, so several recorders may write to one list and show the order of events
    /// across objects.
    /// </summary>
    public List<string> Log { get; set; } = new();
    public SceneObject LastDropped;
    private void Add(string e) => Log.Add(Name + ":" + e);
    public void OnPointerEnter(PointerEvent e) => Add("enter");
    public void OnPointerExit(PointerEvent e) => Add("exit");
    public void OnPointerDown(PointerEvent e) => Add("down");
    public void OnPointerUp(PointerEvent e) => Add("up");
    public void OnPointerClick(PointerEvent e) => Add("click");
    public void OnBeginDrag(PointerEvent e) => Add("begindrag");
    public void OnDrag(PointerEvent e) => Add("drag");
    public void OnEndDrag(PointerEvent e) => Add("enddrag");
    /// <summary>
    /// Keeps the dragged object as well, so a test can check what was dropped and not just that a
    /// drop came.
    /// </summary>
    public void OnDrop(PointerEvent e) { LastDropped = e.PointerDrag; Add("drop"); }
    public void OnScroll(PointerEvent e) => Add("scroll");
}
