using System.Numerics;
using Raylib_cs;
using Shell.Platform.UI;
using PColor32 = Shell.Platform.Color32;
using PTexture = Shell.Platform.Texture2D;
using RTexture = Raylib_cs.Texture2D;
using VertexBuffer = Shell.Platform.UI.VertexBuffer;

namespace Shell.Desktop.Render;

/// <summary>
/// Draws every active canvas of an engine in the window, in drawing order: each graphic's mesh
/// with its texture (sprite, raw texture or glyph atlas) and vertex colours, through the shader
/// its material names.
/// </summary>
public sealed class UIRenderer : IDisposable
{
    private sealed class TextureSlot
    {
        public RTexture Texture;
        public int Version;
        public int Width, Height;
    }

    private const int MaxVerticesPerBatch = 3000;
    private readonly List<DrawItem> items = new();
    private readonly List<Canvas> canvasScratch = new();
    private readonly List<TextureSlot> owned = new();
    private readonly DrawGrouping grouping = new();
    private Raylib_cs.Shader grayShader, underlineShader;
    private bool shadersReady;

    public int DrawnGraphics { get; private set; }
    /// <summary>Groups of the last frame and the time spent forming them.</summary>
    public int BatchCount { get; private set; }
    public double BatchMilliseconds { get; private set; }
    private void EnsureShaders()
    {
        if (shadersReady) return;
        shadersReady = true;
        grayShader = Raylib.LoadShaderFromMemory(null, UIShaders.Gray);
        underlineShader = Raylib.LoadShaderFromMemory(null, UIShaders.UnderLine);
    }

    /// <summary>Draws all canvases; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine)
    {
        UIDrawOrder.Collect(engine.UI, items, canvasScratch);
        DrawItems(engine, engine.UI.ScreenSize.Y);
    }

    /// <summary>Draws one canvas (the world's render pass places canvases among renderers); the target is the given height.</summary>
    public void DrawCanvas(Engine engine, Canvas canvas, float targetHeight)
    {
        UIDrawOrder.CollectCanvas(canvas, items);
        DrawItems(engine, targetHeight);
    }

    private void DrawItems(Engine engine, float screenH)
    {
        EnsureShaders();
        var ui = engine.UI;
        Rlgl.DisableBackfaceCulling();
        DrawnGraphics = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        grouping.Build(items, ui.WhiteTexture);
        BatchMilliseconds = sw.Elapsed.TotalMilliseconds;
        BatchCount = grouping.Groups.Count;
        int mode = 0;
        Rect? clip = null;
        foreach (var group in grouping.Groups)
            foreach (var e in group.Entries)
            {
                var g = e.Graphic;
                int want = ShaderMode(e.ShaderName);
                if (want != mode || !SameClip(e.Clip, clip))
                {
                    Rlgl.DrawRenderBatchActive();
                    if (mode != 0) Raylib.EndShaderMode();
                    if (!SameClip(e.Clip, clip))
                    {
                        if (clip != null) Raylib.EndScissorMode();
                        clip = e.Clip;
                        if (clip is { } c)
                            Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(screenH - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                    }
                    mode = want;
                    if (mode == 1) Raylib.BeginShaderMode(grayShader);
                    else if (mode == 2) Raylib.BeginShaderMode(underlineShader);
                }
                DrawMesh(g.Mesh, e.Matrix, Upload(e.Texture), g.TintColor, screenH);
                DrawnGraphics++;
            }
        Rlgl.DrawRenderBatchActive();
        if (mode != 0) Raylib.EndShaderMode();
        if (clip != null) Raylib.EndScissorMode();
        Rlgl.SetTexture(0);
    }

    private static bool SameClip(Rect? a, Rect? b) => DrawGrouping.SameClip(a, b);

    private static int ShaderMode(string name) => name switch
    {
        "UI/Gray" => 1,
        "UI/DefaultUnderLine" => 2,
        _ => 0,
    };

    private static void DrawMesh(VertexBuffer mesh, Matrix4x4 m, RTexture tex, Shell.Platform.Color tint, float screenH)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        bool plainTint = tint.R == 1 && tint.G == 1 && tint.B == 1 && tint.A == 1;
        // Each triangle goes out as a quad whose last corner repeats the third: quads are the
        // library's native batch mode, and a texture set before Begin survives only in that mode.
        for (int start = 0; start < idx.Count; start += MaxVerticesPerBatch)
        {
            int end = Math.Min(idx.Count, start + MaxVerticesPerBatch);
            end -= (end - start) % 3;
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end;)
            {
                int a = idx[i];
                // a quad as graphics build them (a, a+1, a+2, a+2, a+3, a) goes out as one library quad
                if (i + 6 <= end && idx[i + 1] == a + 1 && idx[i + 2] == a + 2 && idx[i + 3] == a + 2 && idx[i + 4] == a + 3 && idx[i + 5] == a)
                {
                    var v0 = verts[a];
                    if (v0.Position != verts[a + 2].Position)
                    {
                        Emit(v0, m, tint, plainTint, screenH);
                        Emit(verts[a + 1], m, tint, plainTint, screenH);
                        Emit(verts[a + 2], m, tint, plainTint, screenH);
                        Emit(verts[a + 3], m, tint, plainTint, screenH);
                    }
                    i += 6;
                    continue;
                }
                var p0 = verts[a];
                var p1 = verts[idx[i + 1]];
                var p2 = verts[idx[i + 2]];
                i += 3;
                if (p0.Position == p1.Position && p1.Position == p2.Position) continue; // no area (tags, spaces)
                Emit(p0, m, tint, plainTint, screenH);
                Emit(p1, m, tint, plainTint, screenH);
                Emit(p2, m, tint, plainTint, screenH);
                Emit(p2, m, tint, plainTint, screenH);
            }
            Rlgl.End();
        }
    }

    private static void Emit(in MeshVertex v, in Matrix4x4 m, Shell.Platform.Color tint, bool plainTint, float screenH)
    {
        var p = Vector3.Transform(v.Position, m);
        PColor32 c = v.Color;
        if (plainTint) Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        else Rlgl.Color4ub((byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), (byte)(c.A * tint.A));
        float u = v.Uv0.X, t = v.Uv0.Y;
        if (u < -0.5f && t < -0.5f) Rlgl.TexCoord2f(-1, -1);
        else Rlgl.TexCoord2f(u, 1 - t);
        Rlgl.Vertex2f(p.X, screenH - p.Y);
    }

    /// <summary>Finds the drawing host's own texture for an image it renders into (render textures), if any.</summary>
    public Func<PTexture, RTexture?> RenderTargetLookup { get; set; }

    /// <summary>The texture on the GPU, uploaded again when its pixels changed. One owner for every uploaded texture.</summary>
    internal unsafe RTexture Upload(PTexture t)
    {
        if (RenderTargetLookup?.Invoke(t) is { } target) return target;
        if (t.RendererHandle is TextureSlot slot && slot.Version == t.Version && slot.Width == t.Width && slot.Height == t.Height)
            return slot.Texture;
        fixed (byte* p = t.Pixels)
        {
            if (t.RendererHandle is TextureSlot s2 && s2.Width == t.Width && s2.Height == t.Height)
            {
                // A glyph atlas says which rows changed; other textures go up whole.
                if (t is RowTrackingTexture rows && rows.TakeDirtyRows(out int y0, out int y1))
                    Raylib.UpdateTextureRec(s2.Texture, new Rectangle(0, y0, t.Width, y1 - y0), p + (long)y0 * t.Width * 4);
                else
                    Raylib.UpdateTexture(s2.Texture, p);
                s2.Version = t.Version;
                return s2.Texture;
            }
            if (t.RendererHandle is TextureSlot old) { Raylib.UnloadTexture(old.Texture); owned.Remove(old); }
            var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            (t as RowTrackingTexture)?.TakeDirtyRows(out _, out _);
            var ns = new TextureSlot { Texture = tex, Version = t.Version, Width = t.Width, Height = t.Height };
            t.RendererHandle = ns;
            owned.Add(ns);
            return tex;
        }
    }

    public void Dispose()
    {
        foreach (var s in owned) Raylib.UnloadTexture(s.Texture);
        owned.Clear();
        if (shadersReady)
        {
            Raylib.UnloadShader(grayShader);
            Raylib.UnloadShader(underlineShader);
        }
    }
}
