using System.Text.Json;

namespace Shell.Platform;

/// <summary>
/// Resources that ship inside the application (the package's "Resources" folder), loaded by path
/// without extension: "Model/npc_1" finds "Model/npc_1.json" (an object template), ".png"/".jpg"
/// (a texture), ".mat" (a material: JSON with "shader", "mainTexture", "color", "renderQueue",
/// "mainTextureOffset", "mainTextureScale"), ".txt"/".bytes"/".lua" (a text asset). The names "Cube",
/// "Sphere", "Quad" and "Plane" are the built-in meshes. Templates find the assets their settings
/// name here too. Loaded assets are kept, so a path loads once per engine.
/// </summary>
public sealed class BuiltinResources : ITemplateAssetSource
{
    private static readonly string[] TemplateExt = { ".json" };
    private static readonly string[] TextureExt = { ".png", ".jpg", ".jpeg", ".tga", ".bmp" };
    private static readonly string[] MaterialExt = { ".mat" };
    private static readonly string[] TextExt = { ".txt", ".bytes", ".lua", ".csv" };

    private readonly Dictionary<(string, Type), Asset> cache = new();

    public BuiltinResources(string root) { Root = Path.GetFullPath(root); }

    /// <summary>The folder the resources are read from.</summary>
    public string Root { get; }

    /// <summary>The asset at the path of the kind asked for (any kind: <see cref="Asset"/>), or null.</summary>
    public Asset Load(string path, Type type = null)
    {
        type ??= typeof(Asset);
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = path.Replace('\\', '/').Trim('/');
        if (cache.TryGetValue((path, type), out var hit) && hit) return hit;
        Asset found = null;
        try { found = LoadUncached(path, type); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or ArgumentException or InvalidOperationException or InvalidDataException)
        {
            EngineLog.Error($"Built-in resource \"{path}\" could not be read: {e.Message}");
        }
        if (found != null) cache[(path, type)] = found;
        return found;
    }

    public T Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    Asset ITemplateAssetSource.FindAsset(string name, Type type) => Load(name, type);

    private Asset LoadUncached(string path, Type type)
    {
        if (Wants(type, typeof(Mesh)) && Primitives.Create(path) is { } mesh) return mesh;
        if (Wants(type, typeof(SceneTemplate)) && Find(path, TemplateExt) is { } tpl)
            return SceneTemplate.Parse(LastPart(path), File.ReadAllBytes(tpl), this);
        if (Wants(type, typeof(Texture2D)) && Find(path, TextureExt) is { } tex)
        {
            var t = Texture2D.FromEncoded(LastPart(path), File.ReadAllBytes(tex));
            if (t == null) EngineLog.Error($"Built-in resource \"{path}\" is not an image.");
            return t;
        }
        if (Wants(type, typeof(Material)) && Find(path, MaterialExt) is { } mat) return ReadMaterial(path, File.ReadAllBytes(mat));
        if (Wants(type, typeof(TextAsset)) && Find(path, TextExt) is { } txt) return new TextAsset(LastPart(path), File.ReadAllBytes(txt));
        return null;
    }

    private static bool Wants(Type asked, Type kind) => asked.IsAssignableFrom(kind);

    private string Find(string path, string[] extensions)
    {
        var full = Path.GetFullPath(Path.Combine(Root, path));
        // A path that climbs out of the folder finds nothing.
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    private static string LastPart(string path) => path[(path.LastIndexOf('/') + 1)..];

    private Material ReadMaterial(string path, byte[] json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        string shaderName = root.TryGetProperty("shader", out var s) ? s.GetString() : "Unlit/Texture";
        var shader = Shader.Find(shaderName) ?? new Shader(shaderName);
        var m = new Material(shader) { Name = LastPart(path) };
        if (root.TryGetProperty("mainTexture", out var t) && t.GetString() is { Length: > 0 } tn) m.MainTexture = Load<Texture2D>(tn);
        if (root.TryGetProperty("color", out var c)) m.Color = (Color)TemplateValues.Convert(c, typeof(Color), null);
        if (root.TryGetProperty("renderQueue", out var q)) m.RenderQueue = q.GetInt32();
        if (root.TryGetProperty("mainTextureOffset", out var o)) m.MainTextureOffset = (System.Numerics.Vector2)TemplateValues.Convert(o, typeof(System.Numerics.Vector2), null);
        if (root.TryGetProperty("mainTextureScale", out var sc)) m.MainTextureScale = (System.Numerics.Vector2)TemplateValues.Convert(sc, typeof(System.Numerics.Vector2), null);
        return m;
    }
}

/// <summary>Loads from the running engine's built-in resources (scripts know it as "Resources").</summary>
public static class BuiltinAssets
{
    public static Asset Load(string path) => Engine.Current?.Builtins.Load(path);
    public static Asset Load(string path, Type type) => Engine.Current?.Builtins.Load(path, type);
    public static T Load<T>(string path) where T : Asset => Engine.Current?.Builtins.Load<T>(path);
}
