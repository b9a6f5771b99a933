using Packer;

namespace Shell.Tests.Content;

/// <summary>The demo content builds and its start-up templates carry the nodes the loading view looks for.</summary>
public sealed class DemoContentTests : IDisposable
{
    private readonly ContentTestKit kit = new();

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        kit.Dispose();
    }

    internal static string DemoSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "demo", "pack.json"))) return Path.Combine(dir.FullName, "demo");
        throw new InvalidOperationException("demo/ not found above the test folder");
    }

    [Fact]
    public void Demo_templates_have_the_loading_view_nodes()
    {
        var result = PackBuilder.Build(DemoSource(), Path.Combine(kit.Dir, "out"));
        using var driver = kit.Driver(result.PackageDir);
        string Bundle(string name) => Path.Combine(result.PackageDir, "Android", name + ".ab");
        var font = AssetBundle.LoadFromFile(Bundle("lib/ttffont/gamefont"));
        Assert.True(font.LoadAsset<Font>("gamefont").Data.Length > 1_000_000);
        // Only the font is open, as at boot: the views bring their own sprites.

        var view = AssetBundle.LoadFromFile(Bundle("firstui/loadingview")).LoadAsset<SceneTemplate>("LoadingView").Instantiate();
        foreach (var path in new[]
                 {
                     "GameObject/Text_loadingcr", "GameObject/Text_loading1cr", "GameObject/Text_packversioncr", "GameObject/Text_outversioncr",
                     "GameObject/Text_clearcr", "GameObject/btn_clearcr", "go_bottomcr/Slider_updatecr", "go_bottomcr/RawI_topcr",
                     "go_alertcr", "go_alertcr/text_allsizecr", "go_alertcr/btn_confirmcr", "go_alertcr/btn_cancelcr",
                     "go_alertcr/Text", "go_alertcr/Text1", "go_alertcr/Text2",
                 })
            Assert.True(view.Transform.Find(path) != null, "LoadingView lacks " + path);
        Assert.False(view.Transform.Find("go_alertcr").SceneObject.ActiveSelf);
        Assert.NotNull(view.GetComponent<Shell.Platform.UI.Canvas>());
        var label = view.Transform.Find("GameObject/Text_loadingcr").SceneObject.GetComponent<Shell.Platform.UI.Text>();
        Assert.Same(font.LoadAsset<Font>("gamefont"), label.Font);
        var slider = view.Transform.Find("go_bottomcr/Slider_updatecr").SceneObject.GetComponent<Shell.Platform.UI.Slider>();
        Assert.Same(view.Transform.Find("go_bottomcr/Slider_updatecr/Fill Area/Fill"), slider.FillRect);
        Assert.Equal("btn", view.Transform.Find("GameObject/btn_clearcr").SceneObject.GetComponent<Shell.Platform.UI.Image>().Sprite.Name);

        var box = AssetBundle.LoadFromFile(Bundle("firstui/firstalertbox")).LoadAsset<SceneTemplate>("FirstAlertBox").Instantiate();
        foreach (var path in new[] { "title/Text_titlecr", "Text_msgcr", "btn_rightcr/Text_okcr", "btn_leftcr/text_cancelcr" })
            Assert.True(box.Transform.Find(path) != null, "FirstAlertBox lacks " + path);

        var update = AssetBundle.LoadFromFile(Bundle("firstui/updateview")).LoadAsset<SceneTemplate>("UpdateView").Instantiate();
        foreach (var path in new[] { "image_bg/Text", "btn_Updatecr/Text", "image_bg (1)/text_title", "image_bg (1)/text_rule" })
            Assert.True(update.Transform.Find(path) != null, "UpdateView lacks " + path);

        // Every setting of the templates reaches a member (component types not built yet are only skipped).
        Assert.DoesNotContain(kit.Warnings, w => w.Contains("has no setting") || w.Contains("not applied") || w.Contains("not found"));
    }
}
