/*
 * Runs the packer on the repository's demo folder and checks the result as a player's first start
 * would meet it. One test opens the font and the three start-up views from the built package and
 * looks up their nodes by path. The other compares the package's file list with the release's base
 * list to work out the first download. Both write into the kit's temporary folder, so the demo
 * source is only read.
 */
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

    internal static string DemoSource() => Path.Combine(TestDirs.RepoRoot, "demo");

    [Fact]
    public void Demo_templates_have_the_loading_view_nodes()
    {
        var result = PackBuilder.Build(DemoSource(), Path.Combine(kit.Dir, "out"));
        using var driver = kit.Driver(result.PackageDir);
        // Maps a bundle name to its file: "firstui/updateview" becomes
        // Android/firstui/updateview.ab in the built package.
        string Bundle(string name) => Path.Combine(result.PackageDir, "Android", name + ".ab");
        // The font has to be open before a view is instantiated, because the views' labels take
        // their font from this bundle.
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
        // Find still returns the alert although it starts switched off, so the lookups above work
        // for hidden nodes too.
        Assert.False(view.Transform.Find("go_alertcr").SceneObject.ActiveSelf);
        Assert.NotNull(view.GetComponent<Shell.Platform.UI.Canvas>());
        var label = view.Transform.Find("GameObject/Text_loadingcr").SceneObject.GetComponent<Shell.Platform.UI.Text>();
        // Same object, not just the same name: the label's font was resolved to the asset in the
        // bundle opened first.
        Assert.Same(font.LoadAsset<Font>("gamefont"), label.Font);
        var slider = view.Transform.Find("go_bottomcr/Slider_updatecr").SceneObject.GetComponent<Shell.Platform.UI.Slider>();
        // The slider's reference to its own fill node is stored in the template and must point
        // into this instance.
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

    [Fact]
    public void Demo_release_download_is_over_the_size_prompt_threshold_and_the_filler_is_generated_the_same_each_time()
    {
        var first = PackBuilder.Build(DemoSource(), Path.Combine(kit.Dir, "a"));
        // A second build into another folder, so the generated filler can be compared between two
        // independent runs.
        var again = PackBuilder.Build(DemoSource(), Path.Combine(kit.Dir, "b"));
        // Reads a tab-separated list into path, CRC and size fields, keyed by path. A path listed
        // twice would throw.
        static Dictionary<string, string[]> List(string file) =>
            File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => l.Split('\t')).ToDictionary(f => f[0]);
        var packaged = List(Path.Combine(first.PackageDir, "filelist.txt"));
        var baseList = List(Path.Combine(first.ReleaseDir, "1.0.1", "basefilelist.txt"));
        // What a first start downloads: base entries the package lacks or holds with another CRC.
        var download = baseList.Values.Where(e => !packaged.TryGetValue(e[0], out var p) || p[1] != e[1]).ToList();
        // Sizes are in whole kilobytes, so 1024 stands for one megabyte. The message lists the
        // files and sizes behind a total that is too small.
        Assert.True(download.Sum(e => int.Parse(e[2])) > 1024, string.Join(", ", download.Select(e => e[0] + " " + e[2])));
        Assert.Contains(download, e => e[0] == "Android/filler/large.ab");
        // The filler must stay out of the package, or it would drop out of the download and the
        // total with it.
        Assert.DoesNotContain(packaged.Keys, k => k.StartsWith("Android/filler/"));
        var large = Path.Combine("1.0.1", "Android", "filler", "large.ab");
        Assert.Equal(File.ReadAllBytes(Path.Combine(first.ReleaseDir, large)), File.ReadAllBytes(Path.Combine(again.ReleaseDir, large)));
    }
}
