using System.Text.Json;

namespace Shell.Platform;

/// <summary>
/// What a template from a bundle finds by name. The assets of its own bundle that its settings name
/// are taken when the template loads, so they stay reachable after the bundle is closed with
/// <see cref="AssetBundle.Unload"/>(false), which keeps only what was loaded. Other names (other
/// templates among them) go to the bundle while it is open, then to the other open bundles.
/// </summary>
internal sealed class BundledTemplateAssets : ITemplateAssetSource
{
    private readonly ITemplateAssetSource bundle;
    private readonly Dictionary<string, Asset> own = new(StringComparer.Ordinal);

    private BundledTemplateAssets(AssetBundle bundle) { this.bundle = bundle; }

    public static BundledTemplateAssets Take(AssetBundle bundle, TemplateNode root)
    {
        var set = new BundledTemplateAssets(bundle);
        set.Walk(bundle, root);
        return set;
    }

    public Asset FindAsset(string name, Type type)
    {
        if (name != null && own.TryGetValue(name, out var a) && a && (type == null || type.IsInstanceOfType(a))) return a;
        return bundle.FindAsset(name, type);
    }

    private void Walk(AssetBundle b, TemplateNode node)
    {
        foreach (var c in node.Components)
            if (c.Settings.ValueKind == JsonValueKind.Object)
                foreach (var p in c.Settings.EnumerateObject()) Take(b, p.Value);
        foreach (var child in node.Children) Walk(b, child);
    }

    private void Take(AssetBundle b, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in v.EnumerateArray()) Take(b, item);
            return;
        }
        if (v.ValueKind != JsonValueKind.String) return;
        var name = v.GetString();
        if (string.IsNullOrEmpty(name) || name[0] == '#') return; // "#path" names an object of the template
        TakeNamed(b, name);
        int slash = name.LastIndexOf('/');
        if (slash > 0) TakeNamed(b, name[..slash]); // "atlas/sprite" and "atlas/*" name the atlas
    }

    private void TakeNamed(AssetBundle b, string name)
    {
        // Other templates are left to be found while the bundle is open: two naming each other would
        // load each other without end.
        if (own.ContainsKey(name) || b.KindOf(name) is null or AssetKind.Template or AssetKind.Scene) return;
        own[name] = b.LoadAsset(name);
    }
}
