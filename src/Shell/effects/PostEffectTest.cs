namespace Shell.Effects;

/// <summary>
/// Bloom on the camera's image through a three-pass material: pass 0 takes a quarter-size copy,
/// pass 1 blurs it, pass 2 draws the image with the blurred copy (as "_BloomTex") added.
/// </summary>
public sealed class PostEffectTest : Component, IImageEffect
{
    public const string BloomTexture = "_BloomTex";

    public Material _matScreenBloom;

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (_matScreenBloom == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        int w = source.Width / 4, h = source.Height / 4;
        var small = Temporary(w, h);
        var blurred = Temporary(w, h);
        Graphics.Blit(source, small, _matScreenBloom, 0);
        Graphics.Blit(small, blurred, _matScreenBloom, 1);
        _matScreenBloom.SetTexture(BloomTexture, blurred);
        Graphics.Blit(source, destination, _matScreenBloom, 2);
        RenderTexture.ReleaseTemporary(small);
        RenderTexture.ReleaseTemporary(blurred);
    }

    private static RenderTexture Temporary(int w, int h)
    {
        var rt = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32);
        rt.FilterMode = FilterMode.Bilinear;
        return rt;
    }
}
