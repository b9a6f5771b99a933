using System.Numerics;
using Raylib_cs;
using PTexture = Shell.Platform.Texture2D;
using PRenderTexture = Shell.Platform.RenderTexture;
using RTexture = Raylib_cs.Texture2D;
using Material = Shell.Platform.Material;
using FilterMode = Shell.Platform.FilterMode;

namespace Shell.Desktop.Render;

/// <summary>
/// Image copies on the GPU: every render texture gets a texture of the window's library to draw
/// into, and a copy through a material runs the pass's fragment program (from the shader's pass
/// sources) with the material's numbers, colours and textures as uniforms of their names, the
/// source as "texture0" and "texelSize" as one source pixel in texture units. The owner of every
/// render-target texture.
/// </summary>
public sealed class GpuBlitter : IImageBlitter, IDisposable
{
    private sealed class Target
    {
        public RenderTexture2D Texture;
        public int Width, Height;
    }

    private readonly UIRenderer ui;
    private readonly Dictionary<PRenderTexture, Target> targets = new();
    private readonly Dictionary<(Shell.Platform.Shader, int), Raylib_cs.Shader> programs = new();
    private readonly HashSet<(Shell.Platform.Shader, int)> failed = new();

    public GpuBlitter(UIRenderer ui)
    {
        this.ui = ui;
        ui.RenderTargetLookup = t => t is PRenderTexture rt && targets.TryGetValue(rt, out var slot) ? slot.Texture.Texture : null;
    }

    /// <summary>Copies drawn so far (for the overlay's figures).</summary>
    public int Blits { get; private set; }

    /// <summary>The library's render target for a render texture, made (or remade at a new size) on demand.</summary>
    public RenderTexture2D TargetFor(PRenderTexture rt)
    {
        if (targets.TryGetValue(rt, out var slot) && slot.Width == rt.Width && slot.Height == rt.Height) return slot.Texture;
        if (slot != null) Raylib.UnloadRenderTexture(slot.Texture);
        slot = new Target { Texture = Raylib.LoadRenderTexture(rt.Width, rt.Height), Width = rt.Width, Height = rt.Height };
        Raylib.SetTextureFilter(slot.Texture.Texture, rt.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(slot.Texture.Texture, TextureWrap.Clamp);
        targets[rt] = slot;
        return slot.Texture;
    }

    /// <summary>The texture to sample for an image: a render target's, or the uploaded pixels of a plain texture.</summary>
    private (RTexture Texture, bool FromTarget) Source(PTexture t) =>
        t is PRenderTexture rt ? (TargetFor(rt).Texture, true) : (ui.Upload(t), false);

    public void Blit(PTexture source, PRenderTexture destination, Material material, int pass)
    {
        var (src, flip) = Source(source);
        var dst = TargetFor(destination);
        Raylib_cs.Shader? program = null;
        if (material?.Shader is { PassCount: > 0 } shader)
            program = Program(shader, pass < 0 ? 0 : Math.Min(pass, shader.PassCount - 1));
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(dst);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DisableColorBlend();
        if (program is { } p)
        {
            Raylib.BeginShaderMode(p);
            SetUniforms(p, material, source);
        }
        // Render targets hold their rows bottom up: they are read flipped.
        Raylib.DrawTexturePro(src, new Rectangle(0, 0, src.Width, flip ? -src.Height : src.Height),
            new Rectangle(0, 0, destination.Width, destination.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        if (program != null) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        Blits++;
    }

    private void SetUniforms(Raylib_cs.Shader p, Material m, PTexture source)
    {
        int texel = Raylib.GetShaderLocation(p, "texelSize");
        if (texel >= 0) Raylib.SetShaderValue(p, texel, new Vector2(1f / source.Width, 1f / source.Height), ShaderUniformDataType.Vec2);
        foreach (var (name, value) in m.Floats)
        {
            int loc = Raylib.GetShaderLocation(p, name);
            if (loc >= 0) Raylib.SetShaderValue(p, loc, value, ShaderUniformDataType.Float);
        }
        foreach (var (name, c) in m.Colors)
        {
            int loc = Raylib.GetShaderLocation(p, name);
            if (loc >= 0) Raylib.SetShaderValue(p, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        }
        foreach (var (name, t) in m.Textures)
        {
            if (name == "_MainTex" || t == null) continue;
            int loc = Raylib.GetShaderLocation(p, name);
            if (loc >= 0) Raylib.SetShaderValueTexture(p, loc, Source(t).Texture);
        }
    }

    private Raylib_cs.Shader? Program(Shell.Platform.Shader shader, int pass)
    {
        var key = (shader, pass);
        if (programs.TryGetValue(key, out var p)) return p;
        if (failed.Contains(key)) return null;
        var compiled = Raylib.LoadShaderFromMemory(null, shader.PassSources[pass]);
        if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            failed.Add(key);
            EngineLog.Error($"Shader \"{shader.Name}\" pass {pass} does not compile; the pass copies the image unchanged.");
            return null;
        }
        programs[key] = compiled;
        return compiled;
    }

    private readonly List<PRenderTexture> gone = new();

    /// <summary>Frees the targets of render textures that were destroyed (once a frame).</summary>
    public void Sweep()
    {
        gone.Clear();
        foreach (var rt in targets.Keys)
            if (rt.IsDestroyed) gone.Add(rt);
        foreach (var rt in gone)
            if (targets.Remove(rt, out var slot)) Raylib.UnloadRenderTexture(slot.Texture);
    }

    public void Dispose()
    {
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t.Texture);
        targets.Clear();
        foreach (var p in programs.Values) Raylib.UnloadShader(p);
        programs.Clear();
    }
}
