/*
 * Carries out the engine's render pass with raylib calls. Draw hands this object to the world,
 * which calls back for each camera: BeginCamera picks and clears the target, Draw takes the items,
 * and EndCamera closes up. Meshes, sprites and particles are turned into world-space vertices on
 * the CPU and staged until the texture, the depth or blend state or the room changes; Flush then
 * draws them. 3D state is entered lazily by Begin3D and left by End3D before a canvas or at the
 * camera's end, and the fields for blend and depth writing mirror what the library has been told.
 */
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
    /// <summary>
    /// The way the light travels, so a surface is lit when its normal points against this vector.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

    private readonly Engine engine;
    private readonly UIRenderer ui;
    private readonly GpuBlitter blitter;
    /// <summary>
    /// in3D holds while the camera's matrices and depth test are in force; inTexture holds while
    /// drawing goes to a render texture instead of the window.
    /// </summary>
    private bool in3D, inTexture;
    /// <summary>
    /// Size of the current target in pixels. The height turns rectangles measured from the bottom
    /// into the library's coordinates measured from the top.
    /// </summary>
    private float targetHeight, targetWidth;
    private Camera camera;
    private Matrix4x4 viewProjection;
    /// <summary>
    /// The camera's axes in world space, along which particles are spread so that they face it.
    /// </summary>
    private Vector3 cameraRight, cameraUp;
    private int blend; // 0 alpha, 1 additive
    /// <summary>
    /// Has to match the library's depth mask, because SetState skips the call when the two seem
    /// equal.
    /// </summary>
    private bool depthWrite = true;
    // Meshes, sprites and particles are staged here and drawn with one call while texture and state stay the same.
    private readonly GpuBatches batches = new();
    /// <summary>
    /// Has a meaning only while staged is true.
    /// </summary>
    private uint stagedTexture;
    private bool staged;

    public WorldDrawer(Engine engine, UIRenderer ui)
    {
        this.engine = engine;
        this.ui = ui;
        blitter = new GpuBlitter(ui);
        // From here on the engine's image effects run on this blitter, until Dispose puts the CPU
        // one back.
        engine.Blitter = blitter;
    }

    /// <summary>
    /// Counts over all cameras of the frame. A renderer counts once its type is recognised, even if
    /// it then had nothing to show.
    /// </summary>
    public int DrawnRenderers { get; private set; }
    public int DrawnParticles { get; private set; }

    /// <summary>Draws a frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        DrawnRenderers = DrawnParticles = 0;
        blitter.Sweep();
        batches.BeginPass();
        engine.World.Render(this);
        Flush();
    }

    public void BeginCamera(Camera cam, PRenderTexture target)
    {
        camera = cam;
        var screen = engine.UI.ScreenSize;
        Rect r;
        if (target != null)
        {
            // What the library has queued belongs to the previous target, so it's drawn before the
            // switch.
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(blitter.TargetFor(target));
            inTexture = true;
            targetWidth = target.Width; targetHeight = target.Height;
            // A texture is used in full; the camera's PixelRect applies only when it draws
            // straight to the window.
            r = new Rect(0, 0, target.Width, target.Height);
        }
        else
        {
            targetWidth = screen.X; targetHeight = screen.Y;
            r = cam.PixelRect;
        }
        // Clear reads targetHeight, so the target has to be chosen first.
        Clear(cam, r);
        viewProjection = cam.ViewProjection;
        var rot = cam.Transform.Rotation;
        cameraRight = Vector3.Transform(Vector3.UnitX, rot);
        cameraUp = Vector3.Transform(Vector3.UnitY, rot);
    }

    /// <summary>
    /// Clears only the camera's own rectangle. The scissor is needed because a clear ignores the
    /// viewport and would wipe the whole target.
    /// </summary>
    private void Clear(Camera cam, Rect r)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.DrawRenderBatchActive();
        // Flips from bottom-up to top-down: in a target 720 high, a rectangle at Y 0 with height
        // 360 starts at 720 - 0 - 360 = 360, the lower half.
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
            // Resets depth along with colour, so this branch needs no depth clear of its own.
            Raylib.ClearBackground(new RColor(c.R, c.G, c.B, c.A));
        }
        Raylib.EndScissorMode();
    }

    public void Draw(Camera cam, in RenderItem item)
    {
        if (item.Canvas != null)
        {
            // Canvases are drawn in flat pixel coordinates, so the staged geometry goes out and
            // the camera's matrices are dropped first. A later 3D item enters again through
            // Begin3D.
            End3D();
            ui.DrawCanvas(engine, item.Canvas, targetHeight);
            return;
        }
        Begin3D(cam);
        // Items up to the opaque limit write depth; later ones are tested against it but don't
        // write, so transparent surfaces don't hide one another.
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
        // Must come before the texture is closed, or geometry still staged would land in the
        // window.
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
        // The finished image replaces what lies under it, whatever its alpha. The queue is drawn
        // before and after this quad so that the change of blending touches nothing else.
        Rlgl.DisableColorBlend();
        // The negative source height turns the image over, as render textures keep their bottom
        // row first.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(r.X, screen.Y - r.Y - r.Height, r.Width, r.Height), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Uses the window's height, since targetHeight may still be that of the last camera's texture.
    /// </summary>
    public void DrawOverlay(Canvas canvas) => ui.DrawCanvas(engine, canvas, engine.UI.ScreenSize.Y);

    private unsafe void Begin3D(Camera cam)
    {
        if (in3D) return;
        in3D = true;
        Rlgl.DrawRenderBatchActive();
        if (!inTexture)
        {
            var r = cam.PixelRect;
            // The viewport counts from the bottom like PixelRect, so no flip is needed here,
            // unlike for the scissor. In a texture, BeginTextureMode has already set it.
            Rlgl.Viewport((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Keeps the flat projection for End3D to bring back; each push here needs that one pop.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Row-vector matrices laid out row by row are the column-major arrays the library wants.
        var vp = viewProjection;
        Rlgl.MultMatrixf(&vp.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        // Both sides of a triangle are drawn, so a mirroring scale doesn't make geometry vanish.
        Rlgl.DisableBackfaceCulling();
        // No item asks for -1, so the first SetState after entering always sends the depth mask
        // and blend mode.
        blend = -1;
    }

    private void End3D()
    {
        if (!in3D) return;
        // Needs the camera's matrices, which Flush reads from the library, so it comes before the
        // pop.
        Flush();
        in3D = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // A clear obeys the depth mask. Left off after a transparent item, it would keep the next
        // camera from resetting depth.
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
            // Staged vertices were meant for the old state, so they're drawn before it changes.
            Flush();
            Rlgl.DrawRenderBatchActive();
            if (opaque) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(wantBlend == 1 ? BlendMode.Additive : BlendMode.Alpha);
            depthWrite = opaque;
            blend = wantBlend;
        }
    }

    /// <summary>
    /// With neither a main texture nor a fallback, plain white leaves just the tint to be seen.
    /// </summary>
    private RTexture TextureOf(Material material, Shell.Platform.Texture2D fallback = null) =>
        ui.Upload(material?.MainTexture ?? fallback ?? engine.UI.WhiteTexture);

    /// <summary>Particle, unlit, sprite and UI shaders show their texture as it is; other meshes take the light.</summary>
    private static bool IsLit(Material material)
    {
        var name = material?.Shader?.Name;
        // A mesh without a material or shader is lit.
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
        // The inverse transpose keeps normals upright on their surface under uneven scale: with
        // scale (2, 1, 1) the normal (1, 1, 0) becomes (0.5, 1, 0), not (2, 1, 0).
        var normalMatrix = Matrix4x4.Transpose(inv);
        var tint = material?.Color ?? PColor.White;
        var offset = material?.MainTextureOffset ?? Vector2.Zero;
        var scale = material?.MainTextureScale ?? Vector2.One;
        var tex = TextureOf(material);
        bool lit = IsLit(material);
        if (v.Length > GpuBatches.MaxVertices)
        {
            // too many vertices for 16-bit indices: every corner its own vertex
            for (int i = 0; i + 3 <= tri.Length; i += 3)
            {
                // Staged triangle by triangle, so a full batch can be drawn between any two of
                // them.
                var corners = Stage(tex.Id, 3, 3);
                for (int c = 0; c < 3; c++) corners[c] = MeshVertexAt(tri[i + c], v, uv, colors, normals, m, normalMatrix, tint, offset, scale, lit);
            }
            return;
        }
        // Comes before the append, because it may flush. The result is added to the mesh's
        // indices: with 100 vertices already staged, index 5 becomes 105.
        int first = StageFirst(tex.Id, v.Length);
        var placed = batches.AppendVertices(v.Length);
        for (int k = 0; k < v.Length; k++) placed[k] = MeshVertexAt(k, v, uv, colors, normals, m, normalMatrix, tint, offset, scale, lit);
        // Drops an incomplete last triangle: 7 indices give 6.
        int whole = tri.Length - tri.Length % 3;
        var indices = batches.AppendIndices(whole);
        for (int i = 0; i < whole; i++) indices[i] = (ushort)(first + tri[i]);
    }

    private static GpuBatchVertex MeshVertexAt(int k, ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Shell.Platform.Color32> colors,
        ReadOnlySpan<Vector3> normals, in Matrix4x4 m, in Matrix4x4 normalMatrix, PColor tint, Vector2 offset, Vector2 scale, bool lit)
    {
        float light = 1;
        if (lit && k < normals.Length)
        {
            var n = Vector3.Normalize(Vector3.TransformNormal(normals[k], normalMatrix));
            // Runs from 0.55 for surfaces turned away to 1 for those facing the light; a normal
            // straight up gets about 0.95.
            light = 0.55f + 0.45f * MathF.Max(0, -Vector3.Dot(n, LightDirection));
        }
        // Colours and texture coordinates may be shorter than the vertices; the rest get white and
        // (0, 0).
        var c = k < colors.Length ? colors[k].ToColor() : PColor.White;
        var t = k < uv.Length ? uv[k] * scale + offset : Vector2.Zero;
        var p = Vector3.Transform(v[k], m);
        // Texture rows are stored from the top; mesh coordinates count v from the bottom.
        return Vertex(p, t.X, 1 - t.Y, new PColor(c.R * tint.R * light, c.G * tint.G * light, c.B * tint.B * light, c.A * tint.A));
    }

    /// <summary>A vertex with its colour as the library turns a float colour into bytes.</summary>
    private static GpuBatchVertex Vertex(Vector3 p, float u, float v, PColor c) =>
        new(p.X, p.Y, p.Z, u, v, ColorByte(c.R), ColorByte(c.G), ColorByte(c.B), ColorByte(c.A));

    /// <summary>
    /// Cuts off rather than rounds: 0.5 gives 127. Values above 1 stay at 255.
    /// </summary>
    private static byte ColorByte(float x) => (byte)Math.Clamp(x * 255f, 0f, 255f);

    /// <summary>Room for a draw's worth of vertices with this texture; what was staged with another is drawn first.</summary>
    private int StageFirst(uint texture, int vertices)
    {
        if (staged && (texture != stagedTexture || !batches.HasRoom(vertices))) Flush();
        stagedTexture = texture;
        staged = true;
        return batches.VertexCount;
    }

    /// <summary>Vertices of loose triangles or quads (indices 0-1-2, then 0-2-3 for a quad, the library's own split).</summary>
    private Span<GpuBatchVertex> Stage(uint texture, int vertices, int indices)
    {
        int first = StageFirst(texture, vertices);
        var placed = batches.AppendVertices(vertices);
        var idx = batches.AppendIndices(indices);
        ushort b = (ushort)first;
        // For a quad starting at vertex 8 the indices are 8, 9, 10 and 8, 10, 11. The caller
        // passes 3 or 6 indices and fills the returned span.
        idx[0] = b; idx[1] = (ushort)(b + 1); idx[2] = (ushort)(b + 2);
        if (indices == 6) { idx[3] = b; idx[4] = (ushort)(b + 2); idx[5] = (ushort)(b + 3); }
        return placed;
    }

    /// <summary>Draws what is staged, under the matrices in force now (the camera's).</summary>
    private void Flush()
    {
        if (!staged) return;
        staged = false;
        var mvp = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        batches.Draw(stagedTexture, BatchProgram.Default, mvp);
    }

    private void DrawSprite(SpriteRenderer sr, Material material)
    {
        var sprite = sr.Sprite;
        if (sprite?.Texture == null) return;
        var (min, max) = sr.LocalRect;
        // Mirrors about the object's origin, not the sprite's middle: -1 to 3 becomes -3 to 1. The
        // texture coordinates are swapped below to mirror the picture as well.
        if (sr.FlipX) (min.X, max.X) = (-max.X, -min.X);
        if (sr.FlipY) (min.Y, max.Y) = (-max.Y, -min.Y);
        var m = sr.Transform.LocalToWorld;
        var tex = ui.Upload(sprite.Texture);
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var rect = sprite.Rect; // pixels, origin lower left
        float u0 = rect.X / tw, u1 = rect.XMax / tw;
        // Texture rows run from the top, so a sprite at Y 0 and 64 high in a texture of 256 gets v
        // from 1 at its foot to 0.75 at its head.
        float v0 = 1 - rect.Y / th, v1 = 1 - rect.YMax / th;
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        var c = sr.Color * (material?.Color ?? PColor.White);
        var q = Stage(tex.Id, 4, 6);
        q[0] = Vertex(Vector3.Transform(new Vector3(min.X, min.Y, 0), m), u0, v0, c);
        q[1] = Vertex(Vector3.Transform(new Vector3(max.X, min.Y, 0), m), u1, v0, c);
        q[2] = Vertex(Vector3.Transform(new Vector3(max.X, max.Y, 0), m), u1, v1, c);
        q[3] = Vertex(Vector3.Transform(new Vector3(min.X, max.Y, 0), m), u0, v1, c);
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
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            // Particles simulated in world space already have their final position; only local
            // ones take the object's transform. Size isn't scaled by it in either case.
            var at = local ? Vector3.Transform(p.Position, m) : p.Position;
            var c = p.Color * tint;
            // Size is the full edge of the square, so half goes to each side of the centre.
            var right = cameraRight * (p.Size * 0.5f);
            var up = cameraUp * (p.Size * 0.5f);
            var q = Stage(tex.Id, 4, 6);
            q[0] = Vertex(at - right - up, 0, 1, c);
            q[1] = Vertex(at + right - up, 1, 1, c);
            q[2] = Vertex(at + right + up, 1, 0, c);
            q[3] = Vertex(at - right + up, 0, 0, c);
        }
        DrawnParticles += particles.Length;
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
                // Takes pixel centres to the range -1 to 1; for size 32 the first is at -0.96875.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                int o = (y * size + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                // Squaring softens the edge: halfway out, alpha is 0.25 * 255, cut to 63. The
                // colour stays white so that the particle's own colour shows.
                px[o + 3] = (byte)(a * a * 255);
            }
        return new Shell.Platform.Texture2D(size, size, px) { Name = "particle" };
    }

    public void Dispose()
    {
        batches.Dispose();
        // Only takes back its own blitter, so one installed later by someone else stays. The
        // engine lets go of it before it's disposed.
        if (ReferenceEquals(engine.Blitter, blitter)) engine.Blitter = CpuBlitter.Instance;
        blitter.Dispose();
    }
}
