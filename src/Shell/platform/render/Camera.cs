using System.Numerics;

namespace Shell.Platform;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A camera: where it looks from (its object's position and rotation, looking along its local +z
/// with +y up), how it projects, which layers it draws, which part of the screen it fills and in
/// which order among the other cameras. Screen points are pixels from the lower-left corner; the
/// third coordinate of a screen point is its distance in front of the camera in world units.
/// </summary>
public sealed class Camera : Component
{
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1);
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Layers drawn: bit n set draws objects on layer n.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>The part of the screen (or target) drawn into, in 0…1 of its size.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Where the camera draws instead of the screen.</summary>
    public RenderTexture TargetTexture { get; set; }
    internal int EnableOrder;

    public event Action PreRender;
    public event Action PostRender;

    /// <summary>The enabled camera tagged "MainCamera" that draws first, or null.</summary>
    public static Camera main => Engine.Current?.World.MainCamera;

    /// <summary>Enabled cameras of the running engine in drawing order.</summary>
    public static Camera[] allCameras => Engine.Current?.World.CamerasByDepth().ToArray() ?? Array.Empty<Camera>();

    protected override void OnEnable() => Engine.World.Register(this);
    protected override void OnDisable() => Engine.World.Unregister(this);

    /// <summary>Size of what the camera draws into: its target texture or the screen.</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (TargetTexture != null) return new Vector2(TargetTexture.Width, TargetTexture.Height);
            return Engine?.UI.ScreenSize ?? Engine.Current?.UI.ScreenSize ?? new Vector2(1280, 720);
        }
    }

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            float x0 = Math.Clamp(Rect.X, 0, 1), y0 = Math.Clamp(Rect.Y, 0, 1);
            float x1 = Math.Clamp(Rect.X + Rect.Width, 0, 1), y1 = Math.Clamp(Rect.Y + Rect.Height, 0, 1);
            return new Rect(x0 * s.X, y0 * s.Y, Math.Max(0, x1 - x0) * s.X, Math.Max(0, y1 - y0) * s.Y);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect { get { var r = PixelRect; return r.Height > 0 ? r.Width / r.Height : 1f; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    /// <summary>World to view space: right-handed, x right, y up, looking along −z.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>View space to clip space (depth 0 at the near plane, 1 at the far one).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = Math.Max(1e-4f, NearClipPlane), far = Math.Max(near + 1e-3f, FarClipPlane);
            if (Orthographic)
                return Matrix4x4.CreateOrthographic(2 * OrthographicSize * Aspect, 2 * OrthographicSize, near, far);
            float fov = Math.Clamp(FieldOfView, 1e-2f, 179f) * MathF.PI / 180f;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, Aspect, near, far);
        }
    }

    public Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The layer's objects are drawn by this camera.</summary>
    public bool Sees(int layer) => (CullingMask & Layers.Mask(layer)) != 0;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        float w = Math.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float depth = Vector3.Dot(world - Transform.Position, Forward);
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (0…1).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        var t = Transform;
        var right = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        var forward = Forward;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            var origin = t.Position + right * (nx * w) + up * (ny * h) + forward * NearClipPlane;
            return new Ray(origin, forward);
        }
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1e-2f, 179f) * MathF.PI / 360f);
        var dir = Vector3.Normalize(forward + right * (nx * tan * Aspect) + up * (ny * tan));
        return new Ray(t.Position + dir * (NearClipPlane / Vector3.Dot(dir, forward)), dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewport(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>The world point at the viewport point whose third coordinate is the distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        var forward = Forward;
        // The ray starts on the near plane; walk on to the plane at the asked distance.
        float along = Vector3.Dot(ray.Direction, forward);
        float toPlane = viewport.Z - Vector3.Dot(ray.Origin - Transform.Position, forward);
        return ray.Origin + ray.Direction * (toPlane / along);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = ScreenToViewport(screen);
        return ViewportToWorldPoint(v);
    }

    private Vector3 ScreenToViewport(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    /// <summary>Before the camera draws: its listeners, then the hooks of the components on its object.</summary>
    public void RaisePreRender()
    {
        try { PreRender?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
        var list = SceneObject.Components;
        // By index: a hook that adds or removes components does not break the walk.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ICameraHooks h && list[i].IsActiveAndEnabled)
            {
                try { h.OnPreRender(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
    }

    /// <summary>After the camera drew: its listeners, then the hooks of the components on its object.</summary>
    public void RaisePostRender()
    {
        try { PostRender?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
        var list = SceneObject.Components;
        // By index: a hook that adds or removes components does not break the walk.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ICameraHooks h && list[i].IsActiveAndEnabled)
            {
                try { h.OnPostRender(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
    }

    /// <summary>The camera has image effects to run on what it drew.</summary>
    public bool HasImageEffects
    {
        get
        {
            foreach (var c in SceneObject.Components)
                if (c is IImageEffect && c.IsActiveAndEnabled) return true;
            return false;
        }
    }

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
}

/// <summary>A component on a camera's object told before and after the camera draws.</summary>
public interface ICameraHooks
{
    void OnPreRender();
    void OnPostRender();
}
