using System.Numerics;
using Raylib_cs;
using Shell.Platform.UI;
using PTexture = Shell.Platform.Texture2D;
using RTexture = Raylib_cs.Texture2D;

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

    private sealed class CallerBatches
    {
        public readonly GpuBatches Batches = new();
        public readonly UIGroupRecords Groups = new();
        public long LastPass;
    }

    private const int SweepEvery = 600;
    private readonly Dictionary<object, CallerBatches> batchesByCaller = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> staleCallers = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Graphic, UILocalMesh> localMeshes = new();
    private long passes;
    private BatchProgram[] programs;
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
    /// <summary>Draw calls of the last pass, and how many of them wrote their GPU buffers again.</summary>
    public int Draws { get; private set; }
    public int Uploads { get; private set; }
    /// <summary>Hands meshes to the library vertex by vertex, as immediate-mode calls, instead of in batches (for comparison).</summary>
    public bool PerVertexSubmission { get; set; }

    private void EnsureShaders()
    {
        if (shadersReady) return;
        shadersReady = true;
        grayShader = Raylib.LoadShaderFromMemory(null, UIShaders.Gray);
        underlineShader = Raylib.LoadShaderFromMemory(null, UIShaders.UnderLine);
        programs = new[] { BatchProgram.Default, BatchProgram.Of(grayShader), BatchProgram.Of(underlineShader) };
    }

    /// <summary>Draws all canvases; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine)
    {
        UIDrawOrder.Collect(engine.UI, items, canvasScratch);
        DrawItems(engine, this, engine.UI.ScreenSize.Y);
    }

    /// <summary>Draws one canvas (the world's render pass places canvases among renderers); the target is the given height.</summary>
    public void DrawCanvas(Engine engine, Canvas canvas, float targetHeight)
    {
        UIDrawOrder.CollectCanvas(canvas, items);
        DrawItems(engine, canvas, targetHeight);
    }

    private void DrawItems(Engine engine, object key, float screenH)
    {
        EnsureShaders();
        var ui = engine.UI;
        Rlgl.DisableBackfaceCulling();
        Uploads = Draws = 0;
        DrawnGraphics = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        grouping.Build(items, ui.WhiteTexture);
        BatchMilliseconds = sw.Elapsed.TotalMilliseconds;
        BatchCount = grouping.Groups.Count;
        if (PerVertexSubmission) DrawPerVertex(screenH);
        else DrawBatched(key, screenH);
    }

    private void SetClip(Rect? want, ref Rect? clip, float screenH)
    {
        if (clip != null) Raylib.EndScissorMode();
        clip = want;
        if (clip is { } c)
            Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(screenH - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    /// <summary>Each group's meshes staged together and drawn with one call (more when a group outgrows 16-bit indices).</summary>
    private void DrawBatched(object key, float screenH)
    {
        var caller = BatchesFor(key);
        var batches = caller.Batches;
        Rlgl.DrawRenderBatchActive(); // what the library queued before lies below
        var mvp = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        batches.BeginPass();
        Rect? clip = null;
        var groups = grouping.Groups;
        for (int k = 0; k < groups.Count; k++)
        {
            var group = groups[k];
            if (!SameClip(group.Clip, clip)) SetClip(group.Clip, ref clip, screenH);
            var program = programs[ShaderMode(group.ShaderName)];
            uint texture = Upload(group.Texture).Id;
            int first = batches.NextSlot;
            DrawnGraphics += group.Entries.Count;
            if (caller.Groups.Unchanged(k, group, screenH, first, out int slots))
            {
                batches.Redraw(slots, texture, program, mvp);
                continue;
            }
            foreach (var e in group.Entries)
                UIBatchSubmit.AddMesh(batches, LocalMeshOf(e.Graphic), e.Matrix, e.Graphic.TintColor, screenH, texture, program, mvp);
            batches.Draw(texture, program, mvp);
            caller.Groups.Remember(k, group, screenH, first, batches.NextSlot - first);
        }
        caller.Groups.Trim(groups.Count);
        if (clip != null) Raylib.EndScissorMode();
        Uploads = batches.Uploads;
        Draws = batches.Draws;
    }

    private void DrawPerVertex(float screenH)
    {
        int mode = 0;
        Rect? clip = null;
        foreach (var group in grouping.Groups)
            foreach (var e in group.Entries)
            {
                int want = ShaderMode(e.ShaderName);
                if (want != mode || !SameClip(e.Clip, clip))
                {
                    Rlgl.DrawRenderBatchActive();
                    if (mode != 0) Raylib.EndShaderMode();
                    if (!SameClip(e.Clip, clip)) SetClip(e.Clip, ref clip, screenH);
                    mode = want;
                    if (mode == 1) Raylib.BeginShaderMode(grayShader);
                    else if (mode == 2) Raylib.BeginShaderMode(underlineShader);
                }
                UIPerVertexSubmit.DrawMesh(e.Graphic.Mesh, e.Matrix, Upload(e.Texture), e.Graphic.TintColor, screenH);
                DrawnGraphics++;
            }
        Rlgl.DrawRenderBatchActive();
        if (mode != 0) Raylib.EndShaderMode();
        if (clip != null) Raylib.EndScissorMode();
        Rlgl.SetTexture(0);
    }

    /// <summary>A graphic's mesh as the batches read it, made again after each rebuild; it goes with the graphic.</summary>
    private UILocalMesh LocalMeshOf(Graphic g)
    {
        var mesh = g.Mesh;
        var local = localMeshes.GetOrCreateValue(g);
        if (local.Version != g.MeshVersion)
        {
            local.Build(mesh);
            local.Version = g.MeshVersion;
        }
        return local;
    }

    /// <summary>The batch buffers of one caller (the whole screen, or one canvas); those no pass used for a while are freed.</summary>
    private CallerBatches BatchesFor(object key)
    {
        if (++passes % SweepEvery == 0)
        {
            foreach (var (k, b) in batchesByCaller)
                if (b.LastPass <= passes - SweepEvery) { b.Batches.Dispose(); staleCallers.Add(k); }
            foreach (var k in staleCallers) batchesByCaller.Remove(k);
            staleCallers.Clear();
        }
        if (!batchesByCaller.TryGetValue(key, out var entry))
            batchesByCaller[key] = entry = new CallerBatches();
        entry.LastPass = passes;
        return entry;
    }

    private static bool SameClip(Rect? a, Rect? b) => DrawGrouping.SameClip(a, b);

    private static int ShaderMode(string name) => name switch
    {
        "UI/Gray" => 1,
        "UI/DefaultUnderLine" => 2,
        _ => 0,
    };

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
        foreach (var b in batchesByCaller.Values) b.Batches.Dispose();
        batchesByCaller.Clear();
        if (shadersReady)
        {
            Raylib.UnloadShader(grayShader);
            Raylib.UnloadShader(underlineShader);
        }
    }
}
