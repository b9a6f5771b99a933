namespace Shell.Resources;

public static partial class CommonUtil
{
    // A name remembered with null stays null: a later load of its bundle does not replace it.
    private static readonly Dictionary<string, Shader> Shaders = new(StringComparer.Ordinal);

    /// <summary>Whether a shader (or the lack of one) is remembered under the name.</summary>
    public static bool HasShader(string name) => name != null && Shaders.ContainsKey(name);

    /// <summary>"Shader/UI/X" → "shader/ui/x.ab".</summary>
    public static string ShaderBundleName(string path)
    {
        var lower = (path ?? "").ToLowerInvariant();
        return lower.EndsWith(Util.ABExtension, StringComparison.Ordinal) ? lower : lower + Util.ABExtension;
    }

    /// <summary>
    /// The remembered shader of that name; else the one in the already loaded bundle of the path,
    /// else the built-in of that name. With a path the result is remembered even when nothing was found.
    /// </summary>
    public static Shader GetShader(string name, string bundlePath)
    {
        if (name == null) return null;
        if (Shaders.TryGetValue(name, out var known)) return known;
        Shader s;
        if (string.IsNullOrEmpty(bundlePath))
        {
            s = Shader.Find(name);
            if (s != null) Shaders[name] = s;
            return s;
        }
        s = LoadedShader(bundlePath) ?? Shader.Find(name);
        Shaders[name] = s;
        return s;
    }

    /// <summary>
    /// Gives the material the shader of that name as known now; a bundle not loaded yet is loaded
    /// and its shader remembered for later calls.
    /// </summary>
    public static void SetShader(Material material, string name, string bundlePath)
    {
        if (name == null) return;
        if (!Shaders.TryGetValue(name, out var shader))
        {
            if (string.IsNullOrEmpty(bundlePath))
            {
                shader = Shader.Find(name);
                if (shader != null) Shaders[name] = shader;
            }
            else
            {
                var bundleName = ShaderBundleName(bundlePath);
                // A loaded bundle answers at once, so the table holds its shader right after this call.
                ResourceManager.Instance?.LoadAsset(bundleName, (obj, _) =>
                {
                    var s = ShaderOf(obj, bundleName) ?? Shader.Find(name);
                    if (s != null) Shaders[name] = s;
                }, 1);
                Shaders.TryGetValue(name, out shader);
            }
        }
        // Without a shader known yet the material keeps the one it has.
        if (material != null && shader != null) material.Shader = shader;
    }

    /// <summary>Remembers the shader of an already loaded bundle under the name.</summary>
    public static void AddShader(string name, string bundlePath)
    {
        if (name == null || string.IsNullOrEmpty(bundlePath)) return;
        var s = LoadedShader(bundlePath);
        if (s != null) Shaders[name] = s;
    }

    private static Shader LoadedShader(string bundlePath)
    {
        var bundleName = ShaderBundleName(bundlePath);
        return ShaderOf(ResourceManager.Instance?.LoadExistsAsset<object>(bundleName), bundleName);
    }

    /// <summary>The shader a loaded object stands for: itself, or a bundle's asset named after the bundle's file.</summary>
    private static Shader ShaderOf(object loaded, string bundleName) => loaded switch
    {
        Shader s when s => s,
        AssetBundle b when !b.IsDestroyed => b.LoadAsset<Shader>(Path.GetFileNameWithoutExtension(bundleName)),
        _ => null,
    };
}
