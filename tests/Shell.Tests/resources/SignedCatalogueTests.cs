/*
 * Packs a small game and its 1.0.1 release, serves the release from a DevServerHost and drives the
 * resource catalogue against it. Both tests alter files in the release folder after packing, so
 * the signed release.json still describes the files as they were built. StartCatalogue verifies
 * that release, hands it to ResourceManager and starts the file lists; it needs the server running
 * and the driver created first. The tests then step the driver until callbacks arrive or the hot
 * update ends, and compare what was loaded or written with what the release lists.
 */
using DevServer;
using Packer;
using Shell.Boot;
using Shell.Resources;
using Shell.Script;
using Shell.Tests.Boot;
using FileList = Shell.Boot.FileList;

namespace Shell.Tests.Resources;

/// <summary>During play, bundles from the server are used only when the release the start-up verified lists them.</summary>
public sealed class SignedCatalogueTests : PackedSourceTest
{
    public SignedCatalogueTests() : base("signed-catalogue") { }

    /// <summary>
    /// Follows one replaced bundle through LoadAsset, LoadHttpAsset and the hot update. Each must
    /// refuse it, while the unchanged shop bundle still gets through.
    /// </summary>
    [Fact]
    public async Task A_replaced_bundle_is_refused_on_demand_over_http_and_by_the_hot_update()
    {
        PutMinimalGame("Signed", "");
        Put("release/overlay/bundles/ui/news/bundle.json", "{}");
        Put("release/overlay/bundles/ui/news/news.txt", "news");
        Put("release/overlay/bundles/ui/shop/bundle.json", "{}");
        Put("release/overlay/bundles/ui/shop/shop.txt", "shop");
        var pack = PackBuilder.Build(Path.Combine(dir, "src"), Path.Combine(dir, "out"), key: SigningKey.FromBytes(DemoRelease.TestKey));

        // The server was broken into: news.ab replaced by another bundle, its CRC rewritten in the list.
        var version = Path.Combine(pack.ReleaseDir, "1.0.1");
        // The replacement is a well-formed bundle from the same release, so a refusal cannot come
        // from bytes that fail to open as a bundle.
        var evil = File.ReadAllBytes(Path.Combine(version, "Android/ui/shop.ab"));
        File.WriteAllBytes(Path.Combine(version, "Android/ui/news.ab"), evil);
        var listFile = Path.Combine(version, "filelist.txt");
        // The list line gets the CRC of the new bytes, so the CRC in the list agrees with the file
        // and only the signed release can tell them apart.
        File.WriteAllLines(listFile, File.ReadAllLines(listFile).Select(l => l.StartsWith("Android/ui/news.ab\t") ? "Android/ui/news.ab\t" + Crc32.TextOf(evil) + "\t1" : l));

        await using var server = new DevServerHost(pack.ReleaseDir);
        await server.StartAsync();
        using var driver = new HeadlessDriver(new EngineOptions { PackageRoot = pack.PackageDir, DataDir = Path.Combine(dir, "data") });
        bool Step(Func<bool> until) => driver.StepUntilReal(until, TimeSpan.FromSeconds(10));
        var (rm, ready) = StartCatalogue(pack, server, version, listFile);
        Assert.True(Step(() => ready()));
        Assert.Contains("ui/news.ab", ResourceManager.serverFileDic.Keys);
        // Where the hot update would store the bundle if it accepted it; the check near the end
        // expects no file here.
        var newsFile = Path.Combine(Util.OutDir, "Android/ui/news.ab");

        var news = new Calls();
        rm.LoadAsset("ui/news", news.Callback, 1);
        Assert.True(Step(() => news.Count > 0));
        Assert.Null(news.Obj);
        Assert.False(rm.haveLoadDic.ContainsKey("ui/news.ab"));
        Assert.True(state.Saw("Android/ui/news.ab release check failed: sha256"));

        var http = new Calls();
        rm.LoadHttpAsset(ResourceManager.GetRemoteUrl("Android/ui/news.ab", Crc32.TextOf(evil)), 2, http.Callback);
        // The query string must not stop the address from being matched to its entry in the
        // release.
        rm.LoadHttpAsset(ResourceManager.GetRemoteUrl("Android/ui/shop.ab", "") + "?x=1", 2, http.Callback);
        Assert.True(Step(() => http.Count == 2));
        // The two answers share one callback and may come in either order, so they are told apart
        // by path.
        var byUrl = http.Got.ToDictionary(g => g.path.Contains("news") ? "news" : "shop", g => g.obj);
        Assert.Null(byUrl["news"]);
        // The replacement was copied from shop.ab, so these same bytes are right under the shop
        // path and refused under the news path.
        Assert.Equal(evil, byUrl["shop"]);
        // Asked for as a bundle, the refused bytes are not left open either.
        int open = AssetBundle.GetAllLoadedAssetBundles().Count();
        var asBundle = new Calls();
        rm.LoadHttpAsset(ResourceManager.GetRemoteUrl("Android/ui/news.ab", ""), 4, asBundle.Callback);
        Assert.True(Step(() => asBundle.Count > 0));
        Assert.Null(asBundle.Obj);
        Assert.Equal(open, AssetBundle.GetAllLoadedAssetBundles().Count());

        rm.StartHotUpdate(2);
        Assert.True(Step(() => !rm.isHotUpdating));
        // The progress count still reaches its total although one file was refused, so a refusal
        // does not leave the update hanging.
        Assert.Equal(rm.updateInfo.AllCount, rm.updateInfo.CurrCount);
        Assert.True(File.Exists(Path.Combine(Util.OutDir, "Android/ui/shop.ab")));
        Assert.False(File.Exists(newsFile));
        // The refused bundle stays in the server list and is left out of the written filelist.txt,
        // so it is not recorded as up to date.
        Assert.Contains("ui/news.ab", ResourceManager.serverFileDic.Keys);
        var list = FileList.Parse(File.ReadAllText(Path.Combine(Util.OutDir, "filelist.txt")), new(), "written", 0);
        Assert.DoesNotContain("Android/ui/news.ab", list.Keys);
        // Adds up the refusals of the steps above: one from LoadAsset, two from the LoadHttpAsset
        // calls for news, and four during the hot update, seven in all.
        Assert.Equal(1 + 2 + 4, state.Lines.Count(l => l.text.StartsWith("Android/ui/news.ab release check failed")));
    }

    /// <summary>The catalogue started as the start-up leaves it: the verified release, the package and server lists.</summary>
    internal static (ResourceManager Rm, Func<bool> Ready) StartCatalogue(PackResult pack, DevServerHost server, string version, string listFile)
    {
        // The catalogue, the script table and the fields set below are static, so what an earlier
        // test left must be cleared or overwritten before the new start.
        ResourceManager.ResetCatalogue();
        MainLua.LuaDic.Clear();
        GameDefine.LoadRootPath = server.UpdateUrl + "1.0.1/";
        FirstUtil.newVersion = "1.0.1";
        var verifier = ReleaseVerifier.FromPublicKeyText(File.ReadAllText(Path.Combine(pack.PackageDir, "release.pub")), out _);
        // Only release.json and its signature are checked here. A changed filelist.txt does not
        // fail this step, which lets the first test start with its rewritten list.
        Assert.True(verifier.VerifyRelease(File.ReadAllBytes(Path.Combine(version, "release.json")), File.ReadAllBytes(Path.Combine(version, "release.sig")), "1.0.1", out var error), error);
        var sizes = new Dictionary<string, int>();
        var app = FileList.Parse(File.ReadAllText(Path.Combine(pack.PackageDir, "filelist.txt")), sizes, "package", 0);
        var remote = FileList.Parse(File.ReadAllText(listFile), sizes, "server", 0);
        var rm = ResourceManager.Instance;
        // The verifier is set before InitFileDic, so the release is already in place when the
        // catalogue starts loading.
        rm.UseRelease(verifier);
        int ready = 0;
        rm.InitFileDic(app, null, remote, () => ready++, sizes);
        // Compares with exactly one, so a ready callback that fired twice before the check would
        // read as not ready.
        return (rm, () => ready == 1);
    }

    /// <summary>
    /// Runs the same update with a good and a damaged patch; both must end with the release's exact
    /// bytes, and only the route there differs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_hot_update_rebuilds_a_changed_bundle_from_its_patch_and_falls_back_to_the_whole_file(bool damaged)
    {
        Log.IsGmShowLog = true; // the fallback is a warning line
        PutMinimalGame("Signed", "");
        // Gives 5000 different five-digit lines, 30,000 characters in all: 00000, 07919, 05831 and
        // so on. The value 7 comes up once, at i = 2727, so the replacement below changes a single
        // line and keeps the length.
        var text = string.Concat(Enumerable.Range(0, 5000).Select(i => (i * 7919 % 10007).ToString("D5") + "\n"));
        Put("bundles/ui/big/bundle.json", "{}");
        Put("bundles/ui/big/big.txt", text);
        Put("release/overlay/bundles/ui/big/big.txt", text.Replace("00007", "patch"));
        var pack = PackBuilder.Build(Path.Combine(dir, "src"), Path.Combine(dir, "out"), key: SigningKey.FromBytes(DemoRelease.TestKey));
        var version = Path.Combine(pack.ReleaseDir, "1.0.1");
        var patch = ReleaseManifest.Parse(File.ReadAllBytes(Path.Combine(version, "release.json")), out _).Patches.Single(p => p.Path == "Android/ui/big.ab");
        // Zeros of the patch's own size keep its length right, so the damage shows only in the
        // content.
        if (damaged) File.WriteAllBytes(Path.Combine(version, patch.File), new byte[patch.Size]);

        await using var server = new DevServerHost(pack.ReleaseDir);
        await server.StartAsync();
        using var driver = new HeadlessDriver(new EngineOptions { PackageRoot = pack.PackageDir, DataDir = Path.Combine(dir, "data") });
        bool Step(Func<bool> until) => driver.StepUntilReal(until, TimeSpan.FromSeconds(10));
        var (rm, ready) = StartCatalogue(pack, server, version, Path.Combine(version, "filelist.txt"));
        Assert.True(Step(ready));
        Assert.Contains("ui/big.ab", ResourceManager.serverFileDic.Keys);

        // Taken after the catalogue is ready, so the start-up's own downloads do not count towards
        // the update.
        long before = server.BytesServed;
        rm.StartHotUpdate(2);
        Assert.True(Step(() => !rm.isHotUpdating));
        var target = File.ReadAllBytes(Path.Combine(version, "Android/ui/big.ab"));
        Assert.Equal(target, File.ReadAllBytes(Path.Combine(Util.OutDir, "Android/ui/big.ab")));
        // Compares the two as booleans: the warning must appear when the patch is damaged and must
        // be absent when it is not.
        Assert.True(damaged == state.Saw("hot update: patch for ui/big.ab not used (the patch is not the one the release signed)"),
            string.Join("\n", state.Lines.Select(l => l.text).Where(t => t.Contains("patch"))));
        // Fetching the whole bundle would serve at least target.Length bytes, so staying under a
        // quarter shows that the patch was used.
        if (!damaged) Assert.True(server.BytesServed - before < target.Length / 4, $"{server.BytesServed - before} bytes served for a {target.Length}-byte file");
    }
}
