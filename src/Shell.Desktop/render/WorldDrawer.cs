using System.Numerics;
using Raylib_cs;
using Shell.Platform.UI;
using PColor = Shell.Platform.Color;
using PRenderTexture = Shell.Platform.RenderTexture;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using Material = Shell.Platform.Material;
using Camera = Shell.Platform.Camera;

namespace Shell.Desktop.Render;

/// <summary>
/// Draws the world's render pass in the window: each camera's viewport cleared by its flags, its
/// meshes, sprites and particles in the pass's order (lit by one fixed light, textured with their
/// material's main texture, tint, offset and scale), its canvases through the UI renderer, and the
/// result of its image effects; then the canvases over the screen.
/// </summary>
public sealed class WorldDrawer : IFrameDrawer, IDisposable
{
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

    private readonly Engine engine;
    private readonly UIRenderer ui;
    private readonly GpuBlitter blitter;
    private bool in3D, inTexture;
    private float targetHeight, targetWidth;
    private Camera camera;
    private Matrix4x4 viewProjection;
    private Vector3 cameraRight, cameraUp;
    private int blend; // 0 alpha, 1 additive
    private bool depthWrite = true;

    public WorldDrawer(Engine engine, UIRenderer ui)
    {
        this.engine = engine;
        this.ui = ui;
        blitter = new GpuBlitter(ui);
        engine.Blitter = blitter;
    }

    public int DrawnRenderers { get; private set; }
    public int DrawnParticles { get; private set; }

    /// <summary>Draws a frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        DrawnRenderers = DrawnParticles = 0;
        blitter.Sweep();
        engine.World.Render(this);
    }

    public void BeginCamera(Camera cam, PRenderTexture target)
    {
        camera = cam;
        var screen = engine.UI.ScreenSize;
        Rect r;
        if (target != null)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(blitter.TargetFor(target));
            inTexture = true;
            targetWidth = target.Width; targetHeight = target.Height;
            r = new Rect(0, 0, target.Width, target.Height);
        }
        else
        {
            targetWidth = screen.X; targetHeight = screen.Y;
            r = cam.PixelRect;
        }
        Clear(cam, r);
        viewProjection = cam.ViewProjection;
        var rot = cam.Transform.Rotation;
        cameraRight = Vector3.Transform(Vector3.UnitX, rot);
        cameraUp = Vector3.Transform(Vector3.UnitY, rot);
    }

    private void Clear(Camera cam, Rect r)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)r.X, (int)(targetHeight - r.Y - r.Height), (int)r.Width, (int)r.Height);
        if (cam.ClearFlags == CameraClearFlags.Depth)
        {
            // The colour mask keeps what earlier cameras drew; only depth is reset.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = cam.BackgroundColor.ToColor32();
            Raylib.ClearBackground(new RColor(c.R, c.G, c.B, c.A));
        }
        Raylib.EndScissorMode();
    }

    public void Draw(Camera cam, in RenderItem item)
    {
        if (item.Canvas != null)
        {
            End3D();
            ui.DrawCanvas(engine, item.Canvas, targetHeight);
            return;
        }
        Begin3D(cam);
        bool opaque = item.Queue <= RenderWorld.OpaqueQueueLimit;
        var material = item.Renderer.SharedMaterial;
        SetState(opaque, material?.Shader?.Name == "Particles/Additive" ? 1 : 0);
        switch (item.Renderer)
        {
            case MeshRenderer mr: DrawMesh(mr, material); break;
            case SpriteRenderer sr: DrawSprite(sr, material); break;
            case ParticleSystemRenderer pr: DrawParticles(pr, material); break;
            default: return;
        }
        DrawnRenderers++;
    }

    public void EndCamera(Camera cam)
    {
        End3D();
        if (inTexture)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            inTexture = false;
        }
        camera = null;
    }

    public void Present(Camera cam, PRenderTexture image)
    {
        var screen = engine.UI.ScreenSize;
        var r = cam.PixelRect;
        var tex = blitter.TargetFor(image).Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(r.X, screen.Y - r.Y - r.Height, r.Width, r.Height), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void DrawOverlay(Canvas canvas) => ui.DrawCanvas(engine, canvas, engine.UI.ScreenSize.Y);

    private unsafe void Begin3D(Camera cam)
    {
        if (in3D) return;
        in3D = true;
        Rlgl.DrawRenderBatchActive();
        if (!inTexture)
        {
            var r = cam.PixelRect;
            Rlgl.Viewport((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Row-vector matrices laid out row by row are the column-major arrays the library wants.
        var vp = viewProjection;
        Rlgl.MultMatrixf(&vp.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        blend = -1;
    }

    private void End3D()
    {
        if (!in3D) return;
        in3D = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        depthWrite = true;
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        if (inTexture) Rlgl.Viewport(0, 0, (int)targetWidth, (int)targetHeight);
    }

    private void SetState(bool opaque, int wantBlend)
    {
        if (opaque != depthWrite || wantBlend != blend)
        {
            Rlgl.DrawRenderBatchActive();
            if (opaque) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(wantBlend == 1 ? BlendMode.Additive : BlendMode.Alpha);
            depthWrite = opaque;
            blend = wantBlend;
        }
    }

    private RTexture TextureOf(Material material, Shell.Platform.Texture2D fallback = null) =>
        ui.Upload(material?.MainTexture ?? fallback ?? engine.UI.WhiteTexture);

    /// <summary>Particle, unlit, sprite and UI shaders show their texture as it is; other meshes take the light.</summary>
    private static bool IsLit(Material material)
    {
        var name = material?.Shader?.Name;
        if (name == null) return true;
        foreach (var prefix in UnlitShaderPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        return true;
    }

    private static readonly string[] UnlitShaderPrefixes = { "Particles/", "Unlit/", "Sprites/", "UI/" };

    private void DrawMesh(MeshRenderer mr, Material material)
    {
        var mesh = mr.Mesh;
        if (mesh == null) return;
        var v = mesh.VertexSpan;
        var tri = mesh.TriangleSpan;
        var uv = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var normals = mesh.NormalSpan;
        var m = mr.Transform.LocalToWorld;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var tint = material?.Color ?? PColor.White;
        var offset = material?.MainTextureOffset ?? Vector2.Zero;
        var scale = material?.MainTextureScale ?? Vector2.One;
        var tex = TextureOf(material);
        bool lit = IsLit(material);
        const int chunk = 3000;
        for (int start = 0; start < tri.Length; start += chunk)
        {
            int end = Math.Min(tri.Length, start + chunk);
            // The library's batch gives a draw call made by a texture change the mode of an older
            // one: triangles start on an empty batch, mode first, then the texture, and leave it empty.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(tex.Id);
            for (int i = start; i < end; i++)
            {
                int k = tri[i];
                float light = 1;
                if (lit && k < normals.Length)
                {
                    var n = Vector3.Normalize(Vector3.TransformNormal(normals[k], normalMatrix));
                    light = 0.55f + 0.45f * MathF.Max(0, -Vector3.Dot(n, LightDirection));
                }
                var c = k < colors.Length ? colors[k].ToColor() : PColor.White;
                Rlgl.Color4f(c.R * tint.R * light, c.G * tint.G * light, c.B * tint.B * light, c.A * tint.A);
                var t = k < uv.Length ? uv[k] * scale + offset : Vector2.Zero;
                // Texture rows are stored from the top; mesh coordinates count v from the bottom.
                Rlgl.TexCoord2f(t.X, 1 - t.Y);
                var p = Vector3.Transform(v[k], m);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawSprite(SpriteRenderer sr, Material material)
    {
        var sprite = sr.Sprite;
        if (sprite?.Texture == null) return;
        var (min, max) = sr.LocalRect;
        if (sr.FlipX) (min.X, max.X) = (-max.X, -min.X);
        if (sr.FlipY) (min.Y, max.Y) = (-max.Y, -min.Y);
        var m = sr.Transform.LocalToWorld;
        var tex = ui.Upload(sprite.Texture);
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var rect = sprite.Rect; // pixels, origin lower left
        float u0 = rect.X / tw, u1 = rect.XMax / tw;
        float v0 = 1 - rect.Y / th, v1 = 1 - rect.YMax / th;
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        var c = sr.Color * (material?.Color ?? PColor.White);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Corner(m, min.X, min.Y, u0, v0);
        Corner(m, max.X, min.Y, u1, v0);
        Corner(m, max.X, max.Y, u1, v1);
        Corner(m, min.X, max.Y, u0, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(in Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(ParticleSystemRenderer pr, Material material)
    {
        var ps = pr.System;
        if (ps == null || ps.ParticleCount == 0) return;
        bool local = ps.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var m = pr.Transform.LocalToWorld;
        var tex = TextureOf(material, ParticleDot);
        var tint = material?.Color ?? PColor.White;
        var particles = ps.Particles;
        int i = 0;
        while (i < particles.Length)
        {
            int n = Math.Min(particles.Length - i, 1000);
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = 0; k < n; k++, i++)
            {
                ref readonly var p = ref particles[i];
                var at = local ? Vector3.Transform(p.Position, m) : p.Position;
                var c = p.Color * tint;
                var right = cameraRight * (p.Size * 0.5f);
                var up = cameraUp * (p.Size * 0.5f);
                Rlgl.Color4f(c.R, c.G, c.B, c.A);
                Billboard(at - right - up, 0, 1);
                Billboard(at + right - up, 1, 1);
                Billboard(at + right + up, 1, 0);
                Billboard(at - right + up, 0, 0);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        DrawnParticles += particles.Length;
    }

    private static void Billboard(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private Shell.Platform.Texture2D particleDot;

    /// <summary>A soft round dot for particles without a texture of their own.</summary>
    private Shell.Platform.Texture2D ParticleDot => particleDot ??= MakeDot(32);

    private static Shell.Platform.Texture2D MakeDot(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                int o = (y * size + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(a * a * 255);
            }
        return new Shell.Platform.Texture2D(size, size, px) { Name = "particle" };
    }

    public void Dispose()
    {
        if (ReferenceEquals(engine.Blitter, blitter)) engine.Blitter = CpuBlitter.Instance;
        blitter.Dispose();
    }
}
