/*
 * Starts the resource catalogue on files laid out by CatalogueFixture and checks what is in place
 * once it reports ready. The fixture holds a package folder and an update folder, and several
 * checks put different content in each to see which one wins. Most tests go through the fixture's
 * Start; the one with a missing script bundle calls InitFileDic itself and watches that the ready
 * callback stays silent. Extra driver steps after a result give a repeated or late callback the
 * chance to show.
 */
using Shell.Boot;
using Shell.Resources;
using Shell.Script;

namespace Shell.Tests.Resources;

public class StartupTests
{
    [Fact]
    public void ReadyFiresOnceWithBothScriptBundlesUnmaskedAndTheCommonAssetsIn()
    {
        using var f = new CatalogueFixture();
        f.AddStartupFiles();
        f.AddPackage("prefab/ui/common/fontprefab.ab", CatalogueFixture.Simple("prefab/ui/common/fontprefab.ab"));
        f.AddOut("shader/ui/ui-default-gray.ab", CatalogueFixture.Simple("shader/ui/ui-default-gray.ab"));
        File.WriteAllText(Path.Combine(f.Package, "gameDefine.txt"), "productName=FromPackage\n");
        // The two files name different products, so the name read back shows that the update
        // folder goes before the package.
        File.WriteAllText(Path.Combine(f.OutDir, "gameDefine.txt"), "productName=FromOut\n");
        var rm = f.Start();
        // Ten steps more than the start needed, so that a second ready call would raise the count
        // above 1.
        f.Driver.Step(10);

        Assert.Equal(1, f.Ready);
        Assert.Equal("return 'LuaStart'", MainLua.LuaDic["LuaStart"]);
        Assert.Equal("return 'Config'", MainLua.LuaDic["Config"]);
        Assert.Equal(2, rm.luaBundleCount);
        Assert.True(rm.commonFirstLoaded);
        Assert.NotNull(rm.manifest);
        Assert.Equal("FromOut", GameDefine.GameName);
        Assert.True(rm.haveLoadDic.ContainsKey("prefab/ui/common/fontprefab.ab"));
        Assert.True(rm.haveLoadDic.ContainsKey("shader/ui/ui-default-gray.ab"));
        // The script bundles are needed only to fill LuaDic and must leave no entry among the
        // loaded resources.
        Assert.False(rm.ResourceInfos.ContainsKey("lua/lua_main"));
        Assert.False(rm.ResourceInfos.ContainsKey("lua/lua_config"));
    }

    [Fact]
    public void PackagedFilesAreDecodedWithThePackageKey()
    {
        using var f = new CatalogueFixture { PackageXor = 0x5A };
        // The key the reader uses must equal the one the fixture masks its package files with.
        FirstUtil.XorKey = 0x5A;
        f.AddPackage("k/dep.ab", CatalogueFixture.Simple("k/dep.ab"));
        f.AddPackage("k/keyed.ab", CatalogueFixture.Simple("k/keyed.ab", "decoded"), "k/dep.ab");
        f.WritePackageText("gameDefine.txt", "productName=Keyed\n");
        var rm = f.Start();
        Assert.Equal("Keyed", GameDefine.GameName);
        Assert.Equal("return 'LuaStart'", MainLua.LuaDic["LuaStart"]);
        Assert.Equal(new[] { "k/dep.ab" }, rm.manifest.GetAllDependencies("k/keyed.ab"));
        var c = new Calls();
        rm.LoadAsset("k/keyed", c.Callback, 0);
        Assert.True(f.StepUntil(() => c.Count > 0));
        Assert.Equal("decoded", ((TextAsset)c.Obj).Text);
        // Only k/keyed was asked for; its dependency must have been loaded along with it, from the
        // masked manifest.
        Assert.IsType<AssetBundle>(rm.haveLoadDic["k/dep.ab"]);
    }

    [Fact]
    public void AMissingScriptBundleKeepsTheCatalogueFromBecomingReady()
    {
        using var f = new CatalogueFixture();
        f.AddStartupFiles();
        // Removed from the disk after the fixture has added it, so the load itself fails.
        File.Delete(Path.Combine(f.Package, "Android/lua/lua_config.ab"));
        using var console = new ConsoleCapture();
        f.Rm.InitFileDic(f.App, f.Sd, f.Remote, () => f.Ready++, f.Sizes);
        // Waits until everything else is in, so the 30 steps that follow test only whether the
        // missing bundle holds back the ready call.
        Assert.True(f.StepUntil(() => f.Rm.luaBundleCount == 1 && f.Rm.commonFirstLoaded));
        f.Driver.Step(30);
        Assert.Equal(0, f.Ready);
        Assert.True(console.Any("lua_config.ab download error:"));
    }

    [Fact]
    public void TheManifestInTheUpdateDirectoryWinsAndTheFetchesAnswerOnce()
    {
        using var f = new CatalogueFixture();
        f.AddPackage("z/dep.ab", CatalogueFixture.Simple("z/dep.ab"));
        f.AddPackage("z/top.ab", CatalogueFixture.Simple("z/top.ab"));
        var w = new BundleWriter("Android");
        // The package adds z/top.ab without a dependency and only this manifest names one, so
        // finding z/dep.ab below proves which manifest was read.
        var deps = new Dictionary<string, IReadOnlyList<string>> { ["z/dep.ab"] = Array.Empty<string>(), ["z/top.ab"] = new[] { "z/dep.ab" } };
        w.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.Build(deps).ToJson());
        f.AddOut("Android", w.ToArray());
        var rm = f.Start();
        Assert.Equal(new[] { "z/dep.ab" }, rm.manifest.GetAllDependencies("z/top.ab"));

        var calls = new List<(object, string)>();
        rm.LoadHttpAsset(Util.FileUrl(Path.Combine(f.Package, "gameDefine.txt")), 1, (o, p) => calls.Add((o, p)));
        rm.LoadHttpAsset(f.Server.BaseUrl + "/nothing", 2, (o, p) => calls.Add((o, p)));
        // The starting text sets an answer of null apart from no answer at all.
        string posted = "unset";
        int posts = 0;
        rm.TolvyPost(f.Server.BaseUrl + "/nothing", new WebForm(), t => { posted = t; posts++; });
        Assert.True(f.StepUntil(() => calls.Count == 2 && posts == 1));
        // Both counts are already reached, so any further answer in these steps would break the
        // equalities below.
        f.Driver.Step(5);
        Assert.Equal(2, calls.Count);
        Assert.Contains(calls, c => c.Item1 is string s && s.StartsWith("productName="));
        Assert.Contains(calls, c => c.Item1 == null && c.Item2 == f.Server.BaseUrl + "/nothing");
        Assert.Null(posted);
        Assert.Equal(1, posts);
    }
}
