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

/// <summary>A camera: draw order by depth, background colour and render hooks for post-processing helpers.</summary>
public sealed class Camera : Component
{
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1);
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public int CullingMask { get; set; } = -1;
    public event Action PreRender;
    public event Action PostRender;

    protected override void OnEnable() => Engine.UI.RegisterCamera(this);
    protected override void OnDisable() => Engine.UI.UnregisterCamera(this);

    public void RaisePreRender() => PreRender?.Invoke();
    public void RaisePostRender() => PostRender?.Invoke();

    /// <summary>
    /// Hands the rendered image to the image effects on this camera's object, in component order,
    /// each one's result feeding the next; without effects the image is copied unchanged. A failing
    /// effect is logged and the image goes on as it stood.
    /// </summary>
    public void RenderImage(RenderTexture source, RenderTexture destination)
    {
        var effects = new List<IImageEffect>();
        foreach (var c in SceneObject.Components)
            if (c is IImageEffect fx && c.IsActiveAndEnabled) effects.Add(fx);
        if (effects.Count == 0) { Graphics.Blit(source, destination); return; }
        var current = source;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var target = last ? destination : RenderTexture.GetTemporary(source.Width, source.Height, source.Depth, source.Format);
            try { effects[i].OnRenderImage(current, target); }
            catch (Exception e) { EngineLog.Exception(e); Graphics.Blit(current, target); }
            if (current != source) RenderTexture.ReleaseTemporary(current);
            current = target;
        }
    }

    /// <summary>User-interface canvases map screen pixels one to one.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 p) => p;
    public Vector3 WorldToScreenPoint(Vector3 p) => p;
}

/// <summary>Clips the drawing and the hit-testing of its descendants to its own rectangle.</summary>
public sealed class RectMask : Component { }
