namespace Shell.Platform;

/// <summary>A shader known by name; drawing is done by the renderer, which implements the built-in names.</summary>
public sealed class Shader : Asset
{
    public Shader(string name) { Name = name; }

    public int RenderQueue { get; set; } = 3000;

    /// <summary>
    /// Fragment programs (GLSL 330) of an image-effect shader, one per pass, for a drawing host that
    /// runs them in <see cref="Graphics.Blit"/>. Each samples "_MainTex" at "fragTexCoord" and may read
    /// the material's textures and numbers by name as uniforms. Empty for shaders drawn by name.
    /// </summary>
    public IReadOnlyList<string> PassSources { get; set; } = Array.Empty<string>();
    public int PassCount => PassSources.Count;

    /// <summary>Looks a shader up in the running engine's library (built-ins and those loaded from bundles).</summary>
    public static Shader Find(string name) => Engine.Current?.Shaders.Find(name);
}

/// <summary>The shaders the engine knows by name.</summary>
public sealed class ShaderLibrary
{
    public static readonly string[] BuiltIn = { "UI/Default", "UI/Gray", "UI/DefaultUnderLine", "Sprites/Default", "Unlit/Texture", "Particles/Additive", "Particles/Alpha Blended" };

    private readonly Dictionary<string, Shader> shaders = new();

    public ShaderLibrary()
    {
        foreach (var n in BuiltIn) shaders[n] = new Shader(n);
    }

    public Shader Find(string name) => name != null && shaders.TryGetValue(name, out var s) && s ? s : null;

    public void Add(Shader s)
    {
        if (s != null && !string.IsNullOrEmpty(s.Name)) shaders[s.Name] = s;
    }
}
