using System.Numerics;

namespace Shell.Platform.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a user-interface tree. A root canvas covers the screen: its rectangle is the screen
/// divided by the scale factor, with the lower-left corner at the origin, so world units are pixels.
/// </summary>
public sealed class Canvas : Component
{
    private readonly List<Graphic> graphicScratch = new();

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>Camera the canvas renders for (screen-space-camera mode).</summary>
    public Camera WorldCamera { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>A nested canvas with this set is drawn by its own sorting order rather than in place.</summary>
    public bool OverrideSorting { get; set; }
    public float ScaleFactor { get; set; } = 1f;
    public float ReferencePixelsPerUnit { get; set; } = 100f;
    internal int RegistrationOrder;

    public bool IsRootCanvas => ParentCanvas() == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    private Canvas ParentCanvas()
    {
        for (var t = Transform?.Parent; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    protected override void Awake()
    {
        if (RectTransform == null) SceneObject.AddComponent(new RectTransform());
    }

    protected override void OnEnable()
    {
        Engine.UI.Register(this);
        FitScreen();
    }

    protected override void OnDisable() => Engine.UI.Unregister(this);

    protected internal override void LateUpdate()
    {
        if (IsRootCanvas) UpdateTree();
    }

    /// <summary>A root canvas takes the screen's size and the scaler's factor.</summary>
    public void FitScreen()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace) return;
        var rt = RectTransform;
        if (rt == null) return;
        var screen = Engine.UI.ScreenSize;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) ScaleFactor = scaler.ComputeScale(screen);
        float s = ScaleFactor <= 0 ? 1 : ScaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = Vector2.Zero;
        rt.RootSize = screen / s;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>Layout, then mesh rebuilds of every changed graphic under this canvas.</summary>
    public void UpdateTree()
    {
        FitScreen();
        LayoutPass.Run(SceneObject);
        graphicScratch.Clear();
        SceneObject.GetComponentsInChildren(false, graphicScratch);
        foreach (var g in graphicScratch)
            if (g.IsActiveAndEnabled) g.Rebuild();
    }

    /// <summary>Brings every canvas of the running engine up to date now.</summary>
    public static void ForceUpdateCanvases() => Engine.Current?.UI.UpdateCanvases();
}

/// <summary>Chooses a canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return ScaleFactor;
        float lw = MathF.Log2(screen.X / ReferenceResolution.X), lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0, 1));
    }
}

/// <summary>Clips the drawing and the hit-testing of its descendants to its own rectangle.</summary>
public sealed class RectMask : Component { }
