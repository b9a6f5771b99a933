using System.Text.Json;

namespace Shell.Platform;

/// <summary>A scene of a scene bundle: root object templates built into the engine when the scene loads.</summary>
public sealed class SceneAsset : Asset
{
    private SceneAsset(string name, IReadOnlyList<TemplateNode> roots, ITemplateAssetSource assets)
    {
        Name = name;
        Roots = roots;
        Assets = assets;
    }

    public IReadOnlyList<TemplateNode> Roots { get; }
    internal ITemplateAssetSource Assets { get; }

    /// <summary>Replaces the active scene with this one.</summary>
    public void Load(Engine engine = null)
    {
        engine ??= Engine.Current;
        engine?.LoadScene(Name, e =>
        {
            foreach (var r in Roots) TemplateBuilder.Build(r, null, Assets);
        });
    }

    /// <summary>Stored form: {"roots": [node, …]} with nodes as in a template.</summary>
    internal static SceneAsset Parse(string name, byte[] bytes, ITemplateAssetSource assets)
    {
        using var doc = JsonDocument.Parse(bytes);
        var roots = new List<TemplateNode>();
        if (doc.RootElement.TryGetProperty("roots", out var r) && r.ValueKind == JsonValueKind.Array)
            foreach (var n in r.EnumerateArray()) roots.Add(TemplateNode.Parse(n));
        return new SceneAsset(name, roots, assets);
    }
}
