namespace Shell.Platform;

public enum RenderTextureFormat { ARGB32, Default }
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>An image a camera or an image copy draws into.</summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : base(Math.Max(1, width), Math.Max(1, height))
    {
        Depth = depth;
        Format = format;
    }

    public int Depth { get; }
    public RenderTextureFormat Format { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    internal bool FromPool, InPool;

    /// <summary>A scratch image from the running engine's pool; hand it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        Engine.Current?.RenderTextures.Get(width, height, depth, format) ?? new RenderTexture(width, height, depth, format);

    public static void ReleaseTemporary(RenderTexture texture) => Engine.Current?.RenderTextures.Release(texture);
}

/// <summary>Scratch images of one engine, reused by size and format.</summary>
public sealed class RenderTexturePool
{
    private readonly List<RenderTexture> free = new();

    /// <summary>Images currently lent out.</summary>
    public int InUse { get; private set; }

    public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        int i = free.FindIndex(t => t.Width == width && t.Height == height && t.Depth == depth && t.Format == format);
        RenderTexture rt;
        if (i >= 0) { rt = free[i]; free.RemoveAt(i); }
        else rt = new RenderTexture(width, height, depth, format) { Name = "temporary", FromPool = true };
        rt.InPool = false;
        rt.FilterMode = FilterMode.Bilinear;
        InUse++;
        return rt;
    }

    /// <summary>Takes an image back; one that is not lent out (or is released twice) is ignored.</summary>
    public void Release(RenderTexture rt)
    {
        if (rt == null || !rt.FromPool || rt.InPool) return;
        rt.InPool = true;
        free.Add(rt);
        InUse--;
    }
}

/// <summary>Does the image copies of <see cref="Graphics.Blit"/>; a drawing host puts in one that runs the material's passes.</summary>
public interface IImageBlitter
{
    void Blit(Texture2D source, RenderTexture destination, Material material, int pass);
}

/// <summary>
/// Copies on the CPU, resampled to the destination's size (nearest pixel). It runs no shader
/// programs: a copy through a material pass is a plain copy.
/// </summary>
public sealed class CpuBlitter : IImageBlitter
{
    public static readonly CpuBlitter Instance = new();

    public void Blit(Texture2D source, RenderTexture destination, Material material, int pass)
    {
        int sw = source.Width, sh = source.Height, dw = destination.Width, dh = destination.Height;
        var src = source.Pixels;
        var dst = destination.Pixels;
        if (sw == dw && sh == dh) Array.Copy(src, dst, Math.Min(src.Length, dst.Length));
        else
            for (int y = 0; y < dh; y++)
            {
                int sy = (int)((y + 0.5f) * sh / dh);
                for (int x = 0; x < dw; x++)
                {
                    int sx = (int)((x + 0.5f) * sw / dw);
                    Array.Copy(src, (sy * sw + sx) * 4, dst, (y * dw + x) * 4, 4);
                }
            }
        destination.MarkChanged();
    }
}

/// <summary>Image copies between textures.</summary>
public static class Graphics
{
    /// <summary>Copies source into destination through the material's pass (all passes when −1), resampled to the destination's size.</summary>
    public static void Blit(Texture2D source, RenderTexture destination, Material material = null, int pass = -1)
    {
        if (source == null || destination == null) return;
        (Engine.Current?.Blitter ?? CpuBlitter.Instance).Blit(source, destination, material, pass);
    }
}

/// <summary>A component on a camera's object that post-processes the camera's rendered image.</summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
