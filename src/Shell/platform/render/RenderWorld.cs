using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Platform;

/// <summary>One thing a camera draws: a world renderer or a whole canvas.</summary>
public readonly record struct RenderItem(Renderer Renderer, Canvas Canvas, int Queue, int SortingOrder, float Distance, int Order);

/// <summary>What one camera draws, in order.</summary>
public sealed class CameraPass
{
    public Camera Camera { get; internal set; }
    public List<RenderItem> Items { get; } = new();
}

/// <summary>
/// Where a frame is drawn. The render pass tells it, camera by camera in depth order, what to draw;
/// the window's drawing host draws for real, the headless one draws nothing.
/// </summary>
public interface IFrameDrawer
{
    /// <summary>Start a camera: draw into the texture (null: the screen) within the camera's viewport, cleared by its flags.</summary>
    void BeginCamera(Camera camera, RenderTexture target);
    void Draw(Camera camera, in RenderItem item);
    void EndCamera(Camera camera);
    /// <summary>Show an image over the camera's viewport of the screen (the result of its image effects).</summary>
    void Present(Camera camera, RenderTexture image);
    /// <summary>Draw a canvas over the screen after every camera.</summary>
    void DrawOverlay(Canvas canvas);
}

/// <summary>A drawer that draws nothing: headless runs still run the hooks, effects and order of a frame.</summary>
public sealed class NullFrameDrawer : IFrameDrawer
{
    public static readonly NullFrameDrawer Instance = new();
    public void BeginCamera(Camera camera, RenderTexture target) { }
    public void Draw(Camera camera, in RenderItem item) { }
    public void EndCamera(Camera camera) { }
    public void Present(Camera camera, RenderTexture image) { }
    public void DrawOverlay(Canvas canvas) { }
}

/// <summary>
/// The cameras and world renderers of one engine, and the order a frame draws them in: every enabled
/// camera by depth (then enabling order); for each, the renderers on layers it draws — opaque ones
/// (queue up to 2500) by queue, near to far — then the transparent renderers together with the
/// canvases the camera draws, by sorting order, then queue, then far to near. A renderer whose queue
/// is above a canvas's so draws over it. Canvases over the screen come after every camera.
/// </summary>
public sealed class RenderWorld
{
    /// <summary>Highest queue drawn with the opaque renderers.</summary>
    public const int OpaqueQueueLimit = 2500;
    /// <summary>Distance a camera's canvases are sorted at (their plane in front of the camera).</summary>
    public const float CanvasPlaneDistance = 100f;

    private readonly Engine engine;
    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<CameraPass> passes = new();
    private readonly List<Camera> cameraScratch = new();
    private readonly List<Canvas> canvasScratch = new();
    private readonly List<Canvas> overlays = new();
    private readonly List<RenderItem> opaque = new(), transparent = new();
    private int cameraOrder, rendererOrder;

    internal RenderWorld(Engine engine) { this.engine = engine; }

    public IReadOnlyList<Renderer> Renderers => renderers;
    /// <summary>The last frame's passes (after <see cref="BuildFrame"/> or <see cref="Render"/>).</summary>
    public IReadOnlyList<CameraPass> Passes => passes;
    public IReadOnlyList<Canvas> OverlayCanvases => overlays;

    internal void Register(Camera c)
    {
        if (cameras.Contains(c)) return;
        c.EnableOrder = cameraOrder++;
        cameras.Add(c);
    }

    internal void Unregister(Camera c) => cameras.Remove(c);

    internal void Add(Renderer r)
    {
        if (r.WorldIndex >= 0) return;
        r.WorldIndex = renderers.Count;
        r.EnableOrder = rendererOrder++;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int i = r.WorldIndex;
        if (i < 0) return;
        int last = renderers.Count - 1;
        renderers[i] = renderers[last];
        renderers[i].WorldIndex = i;
        renderers.RemoveAt(last);
        r.WorldIndex = -1;
    }

    /// <summary>Enabled cameras in drawing order: by depth, then the order they were enabled.</summary>
    public List<Camera> CamerasByDepth(List<Camera> into = null)
    {
        into ??= new List<Camera>();
        into.Clear();
        foreach (var c in cameras) if (c.IsActiveAndEnabled) into.Add(c);
        into.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.EnableOrder.CompareTo(b.EnableOrder));
        return into;
    }

    /// <summary>The first camera in drawing order tagged "MainCamera".</summary>
    public Camera MainCamera
    {
        get
        {
            foreach (var c in CamerasByDepth(cameraScratch))
                if (c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>Works out this frame's passes and marks renderers no camera sees as culled.</summary>
    public void BuildFrame()
    {
        CamerasByDepth(cameraScratch);
        while (passes.Count < cameraScratch.Count) passes.Add(new CameraPass());
        passes.RemoveRange(cameraScratch.Count, passes.Count - cameraScratch.Count);
        foreach (var r in renderers) r.Culled = true;
        var canvases = engine.UI.SortedRootCanvases(canvasScratch);
        overlays.Clear();
        foreach (var c in canvases)
            if (CameraOf(c) == null) overlays.Add(c);
        for (int i = 0; i < cameraScratch.Count; i++)
        {
            var cam = cameraScratch[i];
            var pass = passes[i];
            pass.Camera = cam;
            pass.Items.Clear();
            opaque.Clear();
            transparent.Clear();
            var vp = cam.ViewProjection;
            var eye = cam.Transform.Position;
            var forward = cam.Forward;
            foreach (var r in renderers)
            {
                if (!cam.Sees(r.SceneObject.Layer)) continue;
                var b = r.Bounds;
                if (!InFrustum(b, vp)) continue;
                r.Culled = false;
                float distance = Vector3.Dot(b.Center - eye, forward);
                var item = new RenderItem(r, null, r.RenderQueue, r.SortingOrder, distance, r.EnableOrder);
                (item.Queue <= OpaqueQueueLimit ? opaque : transparent).Add(item);
            }
            foreach (var c in canvases)
                if (CameraOf(c) == cam)
                    transparent.Add(new RenderItem(null, c, CanvasQueue(c), c.SortingOrder, CanvasPlaneDistance, int.MinValue + c.RegistrationOrder));
            opaque.Sort(static (a, b) =>
                a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order));
            transparent.Sort(static (a, b) =>
                a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
                : a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
                : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance)
                : a.Order.CompareTo(b.Order));
            pass.Items.AddRange(opaque);
            pass.Items.AddRange(transparent);
        }
    }

    /// <summary>
    /// Draws a frame: for each camera its pre-render hooks, its items (into a scratch image when it
    /// has image effects, which then run and hand their result to the screen or its target), its
    /// post-render hooks; then the canvases over the screen.
    /// </summary>
    public void Render(IFrameDrawer drawer)
    {
        BuildFrame();
        foreach (var pass in passes)
        {
            var cam = pass.Camera;
            cam.RaisePreRender();
            bool effects = cam.HasImageEffects;
            var target = cam.TargetTexture;
            RenderTexture source = null;
            if (effects)
            {
                var r = cam.PixelRect;
                source = RenderTexture.GetTemporary(Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
            }
            drawer.BeginCamera(cam, source ?? target);
            foreach (var item in pass.Items) drawer.Draw(cam, item);
            drawer.EndCamera(cam);
            if (effects)
            {
                var destination = target ?? RenderTexture.GetTemporary(source.Width, source.Height);
                cam.RenderImage(source, destination);
                if (target == null)
                {
                    drawer.Present(cam, destination);
                    RenderTexture.ReleaseTemporary(destination);
                }
                RenderTexture.ReleaseTemporary(source);
            }
            cam.RaisePostRender();
        }
        foreach (var c in overlays) drawer.DrawOverlay(c);
    }

    private int CanvasQueue(Canvas c) => engine.UI.DefaultMaterial.RenderQueue;

    /// <summary>The enabled camera that draws a canvas, or null for one over the screen.</summary>
    public static Camera CameraOf(Canvas c)
    {
        var root = c.RootCanvas;
        if (root.RenderMode == RenderMode.ScreenSpaceOverlay) return null;
        var cam = root.WorldCamera;
        return cam != null && cam.IsActiveAndEnabled ? cam : null;
    }

    /// <summary>Some of the box lies inside the clip volume (all eight corners outside one plane culls it).</summary>
    private static bool InFrustum(in Bounds b, in Matrix4x4 vp)
    {
        var min = b.Min; var max = b.Max;
        int outL = 0, outR = 0, outB = 0, outT = 0, outN = 0, outF = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1);
            var c = Vector4.Transform(p, vp);
            if (c.X < -c.W) outL++;
            if (c.X > c.W) outR++;
            if (c.Y < -c.W) outB++;
            if (c.Y > c.W) outT++;
            if (c.Z < 0) outN++;
            if (c.Z > c.W) outF++;
        }
        return outL < 8 && outR < 8 && outB < 8 && outT < 8 && outN < 8 && outF < 8;
    }
}
