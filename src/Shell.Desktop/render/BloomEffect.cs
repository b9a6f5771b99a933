/*
 * OnRenderImage takes the source through two quarter-size temporary textures, one for the bright
 * cut and one for its blur, then writes source plus glow to the destination. It needs the material
 * that Awake builds from the three pass sources. Threshold and Intensity are passed on at each
 * image, so a change shows in the next one.
 */
using System.Numerics;

namespace Shell.Desktop.Render;

/// <summary>
/// A bloom image effect: bright parts of the image are cut out at a quarter of its size, blurred,
/// and added back over it. Three passes of one shader: 0 bright cut and down-sample, 1 blur, 2
/// combine with "_BloomTex".
/// </summary>
public sealed class BloomEffect : Component, IImageEffect
{
    /// <summary>
    /// Brightness is the largest channel of a 3x3 average, so pure blue counts as much as white.
    /// With a threshold of 0.8, brightness 0.8 gives nothing, 0.925 half and 1.05 or more the full
    /// colour.
    /// </summary>
    public const string Passes0 = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texelSize;
uniform float _Threshold;
out vec4 finalColor;
void main()
{
    vec3 c = vec3(0.0);
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            c += texture(texture0, fragTexCoord + vec2(x, y) * texelSize).rgb;
    c /= 9.0;
    float bright = max(c.r, max(c.g, c.b));
    finalColor = vec4(c * smoothstep(_Threshold, _Threshold + 0.25, bright), 1.0);
}";

    /// <summary>
    /// Weights fall from 1 at the centre to about 0.018 at the corners; dividing by their sum keeps
    /// overall brightness unchanged.
    /// </summary>
    public const string Passes1 = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texelSize;
out vec4 finalColor;
void main()
{
    vec3 c = vec3(0.0);
    float total = 0.0;
    for (int x = -4; x <= 4; x++)
        for (int y = -4; y <= 4; y++)
        {
            float w = exp(-float(x * x + y * y) / 8.0);
            c += texture(texture0, fragTexCoord + vec2(x, y) * texelSize * 1.5).rgb * w;
            total += w;
        }
    finalColor = vec4(c / total, 1.0);
}";

    /// <summary>
    /// Alpha comes from the source alone, and an intensity of 0 leaves the image as it was.
    /// </summary>
    public const string Passes2 = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _BloomTex;
uniform float _Intensity;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    finalColor = vec4(c.rgb + texture(_BloomTex, fragTexCoord).rgb * _Intensity, c.a);
}";

    private Material material;

    public float Threshold { get; set; } = 0.8f;
    public float Intensity { get; set; } = 1.6f;

    protected override void Awake()
    {
        var shader = new Shader("Hidden/Bloom") { PassSources = new[] { Passes0, Passes1, Passes2 } };
        material = new Material(shader);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        material.SetFloat("_Threshold", Threshold);
        material.SetFloat("_Intensity", Intensity);
        var a = RenderTexture.GetTemporary(source.Width / 4, source.Height / 4);
        var b = RenderTexture.GetTemporary(source.Width / 4, source.Height / 4);
        Graphics.Blit(source, a, material, 0);
        Graphics.Blit(a, b, material, 1);
        material.SetTexture("_BloomTex", b);
        Graphics.Blit(source, destination, material, 2);
        // Cleared before the release, so the material keeps no reference to a returned temporary.
        material.SetTexture("_BloomTex", null);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }
}
