/*
 * Packs the demo source into a temporary folder, opens the resulting bundles directly from the
 * package and hands them to AtlasUtil, CommonUtil and GrayUtil, with no catalogue in between.
 */
using Packer;
using Shell.Resources;
using Shell.Tests.Content;

namespace Shell.Tests.Resources;

/// <summary>The packed demo atlas, font and gray shader bundles work with the sprite, font and gray helpers.</summary>
public sealed class DemoAssetTests : IDisposable
{
    private readonly SpriteFixture f = new();
    private readonly TempDir dir = new();

    public void Dispose()
    {
        f.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void Demo_atlas_font_and_gray_shader_register()
    {
        var result = PackBuilder.Build(DemoContentTests.DemoSource(), dir.Combine("out"));
        AssetBundle Open(string name) => AssetBundle.LoadFromFile(Path.Combine(result.PackageDir, "Android", name + ".ab"));

        AtlasUtil.Register("common", Open("lib/atlas/common/common_atlas"));
        Assert.Equal(new[] { "btn", "btn_pressed", "slider_bg", "slider_fill" }, AtlasUtil.GetSpriteDic("common").Keys.Order());

        var font = Open("lib/ttffont/gamefont").LoadAsset<Font>("gamefont");
        // The helpers look assets up by path, so each one is stored under the very constant its
        // helper asks for.
        f.Rm.MualAddAsset(CommonUtil.GameFontPath, font, 1);
        f.Rm.MualAddAsset(CommonUtil.FontPrefabPath, Open("prefab/ui/common/fontprefab"), 1);
        CommonUtil.SetGameFont();
        Assert.Same(font, CommonUtil.GameFont);
        Assert.Same(font, CommonUtil.FontTable["gamefont"]);

        var gray = Open("shader/ui/ui-default-gray");
        f.Rm.MualAddAsset(GrayUtil.GrayShaderPath, gray, 1);
        Assert.Same(gray.LoadAsset<Shader>("ui-default-gray"), GrayUtil.GrayMaterial.Shader);
        // A helper that missed its path would log this text and quietly use a fallback, which some
        // checks above might not reveal.
        Assert.False(f.Console.Any("找不到"));
    }
}
