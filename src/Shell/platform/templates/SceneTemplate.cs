using System.Text.Json;

namespace Shell.Platform;

/// <summary>A stored object tree; every <see cref="Instantiate"/> builds a fresh copy in the scene.</summary>
public sealed class SceneTemplate : Asset
{
    public SceneTemplate(string name, TemplateNode root, ITemplateAssetSource assets = null)
    {
        Name = name;
        Root = root;
        Assets = assets;
    }

    public TemplateNode Root { get; }
    public ITemplateAssetSource Assets { get; }

    /// <summary>
    /// Builds the tree under the parent (or as a root named with "(Clone)" like any copy).
    /// Settings are applied before any component wakes.
    /// </summary>
    public SceneObject Instantiate(Transform parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"The template {Name} was unloaded.");
        var obj = TemplateBuilder.Build(Root, parent, Assets);
        if (parent == null) obj.Name = Root.Name + "(Clone)";
        return obj;
    }

    /// <summary>Instantiates a template or copies a scene object, whichever the original is.</summary>
    public static SceneObject Instantiate(EngineObject original, Transform parent = null) => original switch
    {
        SceneTemplate t when t => t.Instantiate(parent),
        SceneObject o when o => SceneObject.Instantiate(o, parent),
        _ => null,
    };

    public static SceneTemplate Parse(string name, ReadOnlySpan<byte> json, ITemplateAssetSource assets = null)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using var doc = JsonDocument.ParseValue(ref reader);
        return new SceneTemplate(name, TemplateNode.Parse(doc.RootElement), assets);
    }

    public static SceneTemplate Parse(string name, string json, ITemplateAssetSource assets = null) =>
        Parse(name, System.Text.Encoding.UTF8.GetBytes(json), assets);
}
