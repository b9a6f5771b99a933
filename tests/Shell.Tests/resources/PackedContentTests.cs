/*
 * Runs the whole way from source files to a finished hot update with the real packer and
 * development server instead of the fixture. PackBuilder turns the source tree into a package
 * folder and a release, DevServerHost serves the release, and a HeadlessDriver runs
 * ResourceManager on both. The single test loads changed and unchanged bundles, unloads one, and
 * lets the update fetch the rest, with server faults armed along the way. Static state is reset
 * and the download root set before the manager is initialised.
 */
using DevServer;
using Packer;
using Shell.Boot;
using Shell.Resources;
using Shell.Script;
using Shell.Tests.Boot;
using FileList = Shell.Boot.FileList;

namespace Shell.Tests.Resources;

/// <summary>Bundles built by the packer, read from its package folder and from the development server's release.</summary>
public sealed class PackedContentTests : PackedSourceTest
{
    public PackedContentTests() : base("packed-catalogue") { }

    [Fact]
    public async Task PackagedAndServedBundlesLoadAndTheHotUpdateFetchesTheRest()
    {
        PutMinimalGame("Packed", "ui/news.ab\n");
        Put("bundles/lib/art/bundle.json", "{}");
        Put("bundles/lib/art/art.txt", "art");
        Put("bundles/shader/shop/bundle.json", "{}");
        Put("bundles/shader/shop/shop.shader.json", """{ "name": "Test/Shop" }""");
        Put("bundles/ui/panel/bundle.json", """{ "dependencies": ["lib/art"] }""");
        Put("bundles/ui/panel/panel.txt", "panel");
        Put("bundles/ui/shop/bundle.json", """{ "dependencies": ["lib/art", "shader/shop"] }""");
        Put("bundles/ui/shop/shop.txt", "shop v1");
        // The overlay applies to the release only, so the package keeps "shop v1" and the text
        // that is loaded tells which copy was used.
        Put("release/overlay/bundles/ui/shop/shop.txt", "shop v2");
        Put("release/overlay/bundles/ui/news/bundle.json", "{}");
        Put("release/overlay/bundles/ui/news/news.txt", "news");
        var pack = PackBuilder.Build(Path.Combine(dir, "src"), Path.Combine(dir, "out"));

        await using var server = new DevServerHost(pack.ReleaseDir);
        await server.StartAsync();
        using var driver = new HeadlessDriver(new EngineOptions { PackageRoot = pack.PackageDir, DataDir = Path.Combine(dir, "data") });
        // The catalogue and the Lua dictionary are static and may hold entries from an earlier
        // test, so they are emptied before the manager reads its lists.
        ResourceManager.ResetCatalogue();
        MainLua.LuaDic.Clear();
        GameDefine.LoadRootPath = server.UpdateUrl + "1.0.1/";
        FirstUtil.newVersion = "1.0.1";
        var sizes = new Dictionary<string, int>();
        var app = FileList.Parse(File.ReadAllText(Path.Combine(pack.PackageDir, "filelist.txt")), sizes, "package", 0);
        var remote = FileList.Parse(File.ReadAllText(Path.Combine(pack.ReleaseDir, "1.0.1/filelist.txt")), sizes, "server", 0);
        // Requests go to a running server, so waiting is bounded by ten seconds of real time
        // rather than by a number of steps.
        bool Step(Func<bool> until) => driver.StepUntilReal(until, TimeSpan.FromSeconds(10));

        var rm = ResourceManager.Instance;
        int ready = 0;
        // The second list is null because nothing has been stored in the new data directory yet.
        rm.InitFileDic(app, null, remote, () => ready++, sizes);
        Assert.True(Step(() => ready == 1));
        Assert.Equal("Packed", GameDefine.GameName);
        Assert.Equal("print('start')", MainLua.LuaDic["LuaStart"]);
        // Changed in the release: the shop and the manifest; new: the news.
        Assert.Equal(new[] { "Android", "ui/news.ab", "ui/shop.ab" }, ResourceManager.serverFileDic.Keys.Order());

        // Two failures stay below the limit of four tries, so the third request brings the file
        // and the load succeeds.
        server.Faults.Arm("1.0.1/Android/ui/shop.ab", FaultKind.Status500, 2);
        var shop = new Calls();
        rm.LoadAsset("UI/Shop.prefab", shop.Callback, 0);
        Assert.True(Step(() => shop.Count > 0));
        Assert.Equal("shop v2", Assert.IsType<TextAsset>(shop.Obj).Text);
        Assert.IsType<AssetBundle>(rm.haveLoadDic["lib/art.ab"]);
        Assert.IsType<AssetBundle>(rm.haveLoadDic["shader/shop.ab"]);
        Assert.True(File.Exists(Path.Combine(Util.OutDir, "Android/ui/shop.ab")));

        var panel = new Calls();
        rm.LoadAsset("ui/panel", panel.Callback, 0);
        Assert.True(Step(() => panel.Count > 0));
        // Both bundles use lib/art, listed in loading order. That is why unloading the shop below
        // must leave it open for the panel.
        Assert.Equal(new[] { "ui/shop.ab", "ui/panel.ab" }, rm.dependentDic["lib/art.ab"]);
        Assert.Equal((1, 1), (rm.refCountDic["ui/shop.ab"], rm.refCountDic["ui/panel.ab"]));

        rm.UnloadAsset("UI/Shop.prefab");
        // Entries starting with "prefab" or "shader/ui" are left out of the comparison. Of the
        // rest, the shop is gone, lib/art is kept by the panel, and shader/shop stays although its
        // only user here was unloaded.
        Assert.Equal(new[] { "lib/art.ab", "shader/shop.ab", "ui/panel.ab" }, rm.haveLoadDic.Keys.Where(k => !k.StartsWith("prefab") && !k.StartsWith("shader/ui")).Order());
        Assert.Equal(new[] { "ui/panel.ab" }, rm.dependentDic["lib/art.ab"]);

        // One corrupted answer does not end the matter in a hot update: the file is asked for
        // again, as the empty server dictionary below shows.
        server.Faults.Arm("1.0.1/Android/ui/news.ab", FaultKind.Corrupt, 1);
        rm.StartHotUpdate(2);
        Assert.True(Step(() => !rm.isHotUpdating));
        Assert.Empty(ResourceManager.serverFileDic);
        // The shop was already stored by its load, yet it counts among the three, together with
        // the manifest and the news.
        Assert.Equal((3, 3), (rm.updateInfo.AllCount, rm.updateInfo.CurrCount));
        Assert.Equal("version=1.0.1", File.ReadAllText(Path.Combine(Util.OutDir, "version.txt")));
        var list = FileList.Parse(File.ReadAllText(Path.Combine(Util.OutDir, "filelist.txt")), new(), "written", 0);
        Assert.Equal(remote["Android/ui/news.ab"], list["Android/ui/news.ab"]);
        // The written list names only what the update directory holds, the three files of the
        // release, and not the packaged ones.
        Assert.Equal(3, list.Count);
    }
}
