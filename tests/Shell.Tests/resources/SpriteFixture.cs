using System.Text;
using Shell.Resources;
using Shell.Tests.Content;
using Shell.Script;

namespace Shell.Tests.Resources;

/// <summary>
/// A catalogue fixture with the sprite, font and shader tables emptied before and after, the
/// console captured, and builders for atlas, font and shader bundles.
/// </summary>
public sealed class SpriteFixture : IDisposable
{
    public readonly CatalogueFixture Catalogue;
    public readonly ConsoleCapture Console;

    public SpriteFixture()
    {
        ShellState.ResetAll();
        Catalogue = new CatalogueFixture();
        Console = new ConsoleCapture();
    }

    public ResourceManager Rm => Catalogue.Rm;

    public bool StepUntil(Func<bool> condition) => Catalogue.StepUntil(condition);

    /// <summary>An atlas bundle: sprite atlases (name → sprites "name:x,w") and, unless null, the template's sprite list.</summary>
    public static byte[] AtlasBundle(string atlasName, string[] spts, params (string atlas, string[] sprites)[] atlases)
    {
        var w = new BundleWriter(AtlasUtil.AtlasPath(atlasName));
        foreach (var (name, sprites) in atlases)
        {
            var table = string.Join(",", sprites.Select(s =>
            {
                var parts = s.Split(':');
                var xw = parts.Length > 1 ? parts[1] : "0,2";
                var n = xw.Split(',');
                return $$"""{"name":"{{parts[0]}}","rect":[{{n[0]}},0,{{n[1]}},2]}""";
            }));
            w.Add(name, AssetKind.SpriteAtlas, BundleAssetDecoder.EncodeAtlas(ContentTestKit.Png4x2, Encoding.UTF8.GetBytes("{\"sprites\":[" + table + "]}")));
        }
        if (spts != null)
        {
            var list = string.Join(",", spts.Select(s => "\"" + s + "\""));
            w.Add(atlasName + "_atlas", AssetKind.Template, Encoding.UTF8.GetBytes(
                $$"""{ "name": "{{atlasName}}_atlas", "components": [ { "type": "AtlasInfos", "settings": { "spts": [{{list}}] } } ] }"""));
        }
        return w.ToArray();
    }

    public static byte[] FontBundle(string bundleName, params string[] fonts)
    {
        var w = new BundleWriter(bundleName);
        foreach (var f in fonts) w.Add(f, AssetKind.Font, Encoding.ASCII.GetBytes("face " + f));
        return w.ToArray();
    }

    public static byte[] FontPrefabBundle(params string[] fonts)
    {
        var w = new BundleWriter("prefab/ui/common/fontprefab.ab");
        var list = string.Join(",", fonts.Select(s => "\"" + s + "\""));
        w.Add("FontPrefab", AssetKind.Template, Encoding.UTF8.GetBytes(
            $$"""{ "name": "FontPrefab", "components": [ { "type": "FontPrefabs", "settings": { "fonts": [{{list}}] } } ] }"""));
        return w.ToArray();
    }

    /// <summary>A bundle with one shader asset named after the bundle's file, under the given shader name.</summary>
    public static byte[] ShaderBundle(string bundleName, string shaderName, int renderQueue)
    {
        var w = new BundleWriter(bundleName);
        w.Add(Path.GetFileNameWithoutExtension(bundleName), AssetKind.Shader,
            Encoding.UTF8.GetBytes($$"""{ "name": "{{shaderName}}", "renderQueue": {{renderQueue}} }"""));
        return w.ToArray();
    }

    /// <summary>Loads a path as a bundle and steps until it is in.</summary>
    public object Load(string path)
    {
        var c = new Calls();
        Rm.LoadAsset(path, c.Callback, 1);
        Assert.True(StepUntil(() => c.Count > 0), "no answer for " + path);
        return c.Obj;
    }

    public void Dispose()
    {
        Console.Dispose();
        Catalogue.Dispose();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        ShellState.ResetAll();
    }
}
