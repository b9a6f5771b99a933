using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>The user-interface state of one engine: its canvases, pointer input, selection and default material.</summary>
public sealed class UIContext
{
    private readonly List<Canvas> canvases = new();
    private int canvasOrder;
    private Material defaultMaterial;
    private Texture2D white;

    internal UIContext(Engine engine) { Engine = engine; }

    public Engine Engine { get; }
    public IReadOnlyList<Canvas> Canvases => canvases;
    /// <summary>What the host (or a test) feeds: pointer position, buttons, wheel, navigation keys.</summary>
    public UIInput Input { get; } = new();
    /// <summary>Keys and typed characters for the coming frame.</summary>
    public KeyboardInput Keyboard { get; } = new();
    /// <summary>The clipboard text widgets copy to and paste from.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    /// <summary>The event system that dispatches input, if one exists.</summary>
    public EventSystem EventSystem { get; internal set; }

    public Material DefaultMaterial => defaultMaterial ??= new Material(Engine.Shaders.Find("UI/Default") ?? new Shader("UI/Default"));

    /// <summary>A 1×1 white texture for graphics without one.</summary>
    public Texture2D WhiteTexture => white ??= new Texture2D(1, 1, new byte[] { 255, 255, 255, 255 }) { Name = "white" };

    /// <summary>Screen size in pixels (a default when the host gave none).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            int w = Engine.System.ScreenWidth, h = Engine.System.ScreenHeight;
            return new Vector2(w > 0 ? w : 1280, h > 0 ? h : 720);
        }
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.RegistrationOrder = canvasOrder++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Enabled cameras in rendering order: by depth, then the order they were enabled.</summary>
    public List<Camera> CamerasByDepth(List<Camera> into = null) => Engine.World.CamerasByDepth(into);

    /// <summary>Runs layout and rebuilds changed meshes of every active canvas now.</summary>
    public void UpdateCanvases()
    {
        foreach (var c in canvases.ToArray())
            if (c.IsActiveAndEnabled && c.IsRootCanvas) c.UpdateTree();
    }

    /// <summary>
    /// Root canvases in drawing order. Canvases drawn by a camera come first, by their camera's
    /// depth; canvases over the screen (and camera ones without a camera) come last, over
    /// everything. Within each, by sorting order, then the order they were enabled. A nested
    /// canvas with its own sorting goes with its root's camera.
    /// </summary>
    public List<Canvas> SortedRootCanvases(List<Canvas> into = null)
    {
        into ??= new List<Canvas>();
        into.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && (c.IsRootCanvas || c.OverrideSorting)) into.Add(c);
        into.Sort(CompareDrawing);
        return into;
    }

    private static int CompareDrawing(Canvas a, Canvas b)
    {
        var (ca, cb) = (CameraOf(a), CameraOf(b));
        if ((ca == null) != (cb == null)) return ca == null ? 1 : -1;
        if (ca != null && ca.Depth != cb.Depth) return ca.Depth.CompareTo(cb.Depth);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }

    private static Camera CameraOf(Canvas c)
    {
        var root = c.RootCanvas;
        if (root.RenderMode == RenderMode.ScreenSpaceOverlay) return null;
        var cam = root.WorldCamera;
        return cam != null && cam.IsActiveAndEnabled ? cam : null;
    }
}

