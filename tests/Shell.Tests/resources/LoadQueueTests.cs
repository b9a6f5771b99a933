/*
 * Checks how ResourceManager queues, shares, retries and unloads single loads. Tests register
 * bundles with a CatalogueFixture, call Start, request paths with a Calls recorder as callback and
 * step the driver until the recorder has counted an answer. Held files freeze a download, which
 * lets a test look at the queue or clear callbacks while a load is under way. The caches
 * haveLoadDic, refCountDic and dependentDic are then compared with what was asked for, while
 * currentLoadNum and serverFileDic are static.
 */
using Shell.Resources;

namespace Shell.Tests.Resources;

public class LoadQueueTests
{
    /// <summary>
    /// A held request already shows up in Fetched but gets no answer until f.Release is called with
    /// the same name. The hold has to be set before the load is started, or the file may be served
    /// first.
    /// </summary>
    private static ManualResetEventSlim Hold(CatalogueFixture f, string name) => f.Held[name] = new ManualResetEventSlim();

    [Fact]
    public void FiveLoadsRunAndTheSixthStartsWhenOneFinishes()
    {
        using var f = new CatalogueFixture();
        var names = Enumerable.Range(0, 6).Select(i => $"q/b{i}.ab").ToArray();
        foreach (var n in names) f.AddServer(n, CatalogueFixture.Simple(n));
        var rm = f.Start();
        foreach (var n in names) Hold(f, n);

        var calls = names.Select(_ => new Calls()).ToArray();
        // The slice drops ".ab", so the load is asked for as "q/b0" and the manager itself finds
        // the bundle name.
        for (int i = 0; i < 6; i++) rm.LoadAsset(names[i][..^3], calls[i].Callback, 0);
        Assert.Equal(5, ResourceManager.currentLoadNum);
        Assert.Equal(new[] { "q/b5" }, rm.LoadWaitingList);
        Assert.True(f.StepUntil(() => f.Fetched.Count == 5), string.Join(",", f.Fetched));
        // Twenty further steps give a wrongly started sixth load time to send its request, which
        // makes the absence below meaningful.
        f.Driver.Step(20);
        Assert.DoesNotContain("q/b5.ab", f.Fetched);

        f.Release("q/b0.ab");
        Assert.True(f.StepUntil(() => f.Fetched.Contains("q/b5.ab")));
        Assert.Equal(1, calls[0].Count);
        Assert.Empty(rm.LoadWaitingList);
        // q/b0.ab is released a second time here, and q/b5.ab, which started only after the first
        // release, is let go with the rest.
        foreach (var n in names) f.Release(n);
        Assert.True(f.StepUntil(() => calls.All(c => c.Count > 0)));
        f.Driver.Step(5);
        Assert.All(calls, c => Assert.IsType<TextAsset>(c.Obj));
        Assert.Equal(0, ResourceManager.currentLoadNum);
        Assert.Equal(6, f.Fetched.Count);
    }

    [Fact]
    public void TwoRequestsShareOneLoadAndCountTwoReferences()
    {
        using var f = new CatalogueFixture();
        f.AddServer("s/one.ab", CatalogueFixture.Simple("s/one.ab"));
        var rm = f.Start();
        Hold(f, "s/one.ab");
        var a = new Calls();
        var b = new Calls();
        rm.LoadAsset("s/one", a.Callback, 0);
        rm.LoadAsset("s/one", b.Callback, 0);
        // The second request joins the running load and takes no slot of its own.
        Assert.Equal(1, ResourceManager.currentLoadNum);
        f.Release("s/one.ab");
        Assert.True(f.StepUntil(() => a.Count > 0 && b.Count > 0));
        Assert.NotNull(a.Obj);
        Assert.Same(a.Obj, b.Obj);
        Assert.Single(f.Fetched);
        // References count requests, not downloads: one fetch, two callers, so the count is 2 and
        // two unloads are needed.
        Assert.Equal(2, rm.refCountDic["s/one.ab"]);

        rm.UnloadAsset("s/one");
        // The first unload only lowers the count from 2 to 1. The second brings it to zero and
        // takes the bundle out of the cache.
        Assert.True(rm.haveLoadDic.ContainsKey("s/one.ab"));
        Assert.Equal(1, rm.refCountDic["s/one.ab"]);
        rm.UnloadAsset("s/one");
        Assert.False(rm.haveLoadDic.ContainsKey("s/one.ab"));
    }

    [Fact]
    public void DependenciesOpenFirstAndUnloadingSparesSharedAndShaderBundles()
    {
        using var f = new CatalogueFixture();
        f.AddServer("d/a.ab", CatalogueFixture.Simple("d/a.ab"));
        f.AddPackage("d/b.ab", CatalogueFixture.Simple("d/b.ab"));
        f.AddOut("shader/s.ab", CatalogueFixture.Simple("shader/s.ab"));
        // d/b.ab is now needed by two bundles, which is what should save it when d/main goes.
        f.AddPackage("d/other.ab", CatalogueFixture.Simple("d/other.ab"), "d/b.ab");
        f.AddServer("d/main.ab", CatalogueFixture.Simple("d/main.ab", "main"), "d/a.ab", "d/b.ab", "shader/s.ab");
        var rm = f.Start();

        var other = new Calls();
        rm.LoadAsset("d/other", other.Callback, 0);
        Assert.True(f.StepUntil(() => other.Count > 0));

        Hold(f, "d/a.ab");
        var main = new Calls();
        rm.LoadAsset("d/main", main.Callback, 0);
        Assert.True(f.StepUntil(() => f.Fetched.Contains("d/a.ab")));
        f.Driver.Step(20);
        // A bundle is not even requested while one of its dependencies is still out.
        Assert.DoesNotContain("d/main.ab", f.Fetched);
        Assert.Equal(0, main.Count);
        f.Release("d/a.ab");
        Assert.True(f.StepUntil(() => main.Count > 0));
        Assert.Equal("main", ((TextAsset)main.Obj).Text);
        // The other two dependencies came from the package and the update directory, so the server
        // saw only these two, the dependency first.
        Assert.Equal(new[] { "d/a.ab", "d/main.ab" }, f.Fetched);

        // Dependencies are cached as open bundles and do not count references.
        var depA = Assert.IsType<AssetBundle>(rm.haveLoadDic["d/a.ab"]);
        Assert.False(rm.refCountDic.ContainsKey("d/a.ab"));
        // The list names the bundles that use d/b.ab, in the order they were loaded. A dependency
        // is released when its list runs empty, not by a reference count.
        Assert.Equal(new[] { "d/other.ab", "d/main.ab" }, rm.dependentDic["d/b.ab"]);

        rm.UnloadAsset("d/main");
        Assert.False(rm.haveLoadDic.ContainsKey("d/main.ab"));
        Assert.False(rm.haveLoadDic.ContainsKey("d/a.ab"));
        // d/a.ab had d/main.ab as its only user, so it is destroyed along with it and not merely
        // dropped from the cache.
        Assert.True(depA.IsDestroyed);
        Assert.True(rm.haveLoadDic.ContainsKey("d/b.ab"));      // d/other still lists it
        Assert.True(rm.haveLoadDic.ContainsKey("shader/s.ab")); // shaders stay
        Assert.Equal(new[] { "d/other.ab" }, rm.dependentDic["d/b.ab"]);

        // d/main brings four bundles, itself and three dependencies, and d/other adds only itself
        // because d/b.ab is already counted: 4 + 1 = 5.
        Assert.Equal(5, rm.InitProgressPaths(new[] { "d/main", "d/other" }, 0));
        Assert.Equal(3, rm.GetCurrProgress()); // d/b, shader/s, d/other
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void FailedDownloadsAreRetriedWithTimeStampsAndGivenUpAfterTheFourth(int failures, bool loaded)
    {
        using var f = new CatalogueFixture();
        var crc = f.AddServer("r/flaky.ab", CatalogueFixture.Simple("r/flaky.ab"));
        var rm = f.Start();
        f.FailNext["r/flaky.ab"] = failures;
        var c = new Calls();
        rm.LoadAsset("r/flaky", c.Callback, 0);
        Assert.True(f.StepUntil(() => c.Count > 0));
        // The extra steps would bring out a second callback or a fifth request.
        f.Driver.Step(10);
        Assert.Equal(1, c.Count);
        Assert.Equal(loaded, c.Obj != null);
        Assert.Equal(4, f.Fetched.Count);

        // The third piece of the request target is the version part of the address. The first try
        // carries the file's checksum there, each retry a run of at least 17 digits, so a retry
        // asks for a different address.
        var versions = f.Server.Requests.Where(r => r.Target.Contains("flaky")).Select(r => r.Target.Split('/')[2]).ToArray();
        Assert.Equal(crc, versions[0]);
        Assert.All(versions.Skip(1), v => Assert.True(v.Length >= 17 && v.All(char.IsAsciiDigit), v));
        Assert.Empty(rm.loadRetryDic);
        Assert.Equal(0, ResourceManager.currentLoadNum);
        Assert.Equal(loaded, File.Exists(Path.Combine(f.OutDir, "Android/r/flaky.ab")));
        // A stored file leaves the server dictionary. A given-up one stays in it, so it still
        // counts as one to be fetched.
        Assert.Equal(!loaded, ResourceManager.serverFileDic.ContainsKey("r/flaky.ab"));
    }

    [Fact]
    public void ABundleFailingItsChecksumGivesNothingAndIsNotStored()
    {
        using var f = new CatalogueFixture();
        f.AddServer("r/bad.ab", CatalogueFixture.Simple("r/bad.ab"));
        // The catalogue keeps the checksum of the untouched bundle, so this body downloads without
        // an error and fails only when compared.
        f.Served["r/bad.ab"] = CatalogueFixture.Simple("r/bad.ab", "tampered");
        using var console = new ConsoleCapture();
        var rm = f.Start();
        var c = new Calls();
        rm.LoadAsset("r/bad", c.Callback, 0);
        Assert.True(f.StepUntil(() => c.Count > 0));
        Assert.Null(c.Obj);
        Assert.True(console.Any("Android/r/bad.ab crc error! down:"));
        // A checksum mismatch on a load is final: one request, in contrast to the four tries of a
        // failed download.
        Assert.Single(f.Fetched);
        Assert.False(File.Exists(Path.Combine(f.OutDir, "Android/r/bad.ab")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadMultAssetsEndsWithOneEmptyCallback(bool perItem)
    {
        using var f = new CatalogueFixture();
        f.AddPackage("m/a.ab", CatalogueFixture.Simple("m/a.ab"));
        f.AddOut("m/b.ab", CatalogueFixture.Simple("m/b.ab"));
        f.AddServer("m/c.ab", CatalogueFixture.Simple("m/c.ab"));
        var rm = f.Start();
        var c = new Calls();
        rm.LoadMultAssets(new[] { "m/a", "m/b", "m/c" }, c.Callback, 0, perItem);
        // The closing call has neither object nor path. Waiting for it, and not for a count, fits
        // both modes.
        Assert.True(f.StepUntil(() => c.Got.Any(g => g.obj == null && g.path == null)));
        f.Driver.Step(5);
        // Per item there are three results and the closing call, 3 + 1 = 4. Otherwise the closing
        // call is the only one.
        Assert.Equal(perItem ? 4 : 1, c.Count);
        Assert.Equal((null, null), c.Got[^1]);
        if (perItem)
            Assert.Equal(new[] { "m/a", "m/b", "m/c" }, c.Got.Take(3).Select(g => g.path).Order());
        Assert.All(c.Got.Take(c.Count - 1), g => Assert.IsType<TextAsset>(g.obj));
        Assert.Equal(0, rm.PendingCallbackCount);

        var empty = new Calls();
        rm.LoadMultAssets(Array.Empty<string>(), empty.Callback, 0, perItem);
        // An empty request still gets its closing call, and gets it inside LoadMultAssets, as no
        // step is made before this check.
        Assert.Equal((null, null), empty.Got.Single());
    }

    [Fact]
    public void ClearedCallbacksAreDroppedButTheLoadStillFillsTheCache()
    {
        using var f = new CatalogueFixture();
        f.AddServer("c/late.ab", CatalogueFixture.Simple("c/late.ab"));
        var rm = f.Start();
        Hold(f, "c/late.ab");
        var c = new Calls();
        rm.LoadAsset("c/late", c.Callback, 0);
        // The callback is cleared while the download is held, so the load is under way and must
        // still finish, fill the cache and free its slot.
        rm.ClearLuaCallBack();
        f.Release("c/late.ab");
        Assert.True(f.StepUntil(() => rm.haveLoadDic.ContainsKey("c/late.ab")));
        f.Driver.Step(5);
        Assert.Equal(0, c.Count);
        Assert.Equal(0, ResourceManager.currentLoadNum);
    }

    [Fact]
    public void ForcedUnloadRemovalAndLookupsOfLoadedResources()
    {
        using var f = new CatalogueFixture();
        f.AddPackage("u/whole.ab", CatalogueFixture.Simple("u/whole.ab"));
        f.AddPackage("u/asset.ab", CatalogueFixture.Simple("u/asset.ab", "kept"));
        using var console = new ConsoleCapture();
        var rm = f.Start();
        var whole = new Calls();
        var asset = new Calls();
        // The last argument decides what a caller gets: 1 gives the open bundle, 0 the asset taken
        // out of it.
        rm.LoadAsset("u/whole", whole.Callback, 1);
        rm.LoadAsset("u/asset", asset.Callback, 0);
        Assert.True(f.StepUntil(() => whole.Count > 0 && asset.Count > 0));

        var bundle = Assert.IsType<AssetBundle>(whole.Obj);
        Assert.Equal("whole", rm.LoadExistsAsset<TextAsset>("u/whole").Name); // taken out of the cached bundle
        Assert.Same(asset.Obj, rm.LoadExistsAsset<TextAsset>("u/asset"));
        // A wrong type gives null, just as a path that was never loaded does. Neither throws.
        Assert.Null(rm.LoadExistsAsset<Texture2D>("u/asset"));
        Assert.Null(rm.LoadExistsAsset<TextAsset>("u/never"));
        Assert.True(console.Any("找不到路径：u/never"));

        rm.UnloadAsset1("u/whole");
        Assert.True(bundle.IsDestroyed);
        // The path still has a record after the unload, so the message names the bundle and
        // differs from the one for a path that was never recorded.
        Assert.Null(rm.LoadExistsAsset<TextAsset>("u/whole"));
        Assert.True(console.Any("找不到原始路径：u/whole.ab"));

        // Removal forgets both the record and the cached entry but leaves the object alive for
        // whoever still holds it.
        rm.RemoveAsset("u/asset");
        Assert.False(rm.ResourceInfos.ContainsKey("u/asset"));
        Assert.False(rm.haveLoadDic.ContainsKey("u/asset.ab"));
        Assert.False(((TextAsset)asset.Obj).IsDestroyed);

        var font = new Font("gamefont", Array.Empty<byte>());
        f.AddPackage("lib/ttffont/gamefont.ab", CatalogueFixture.Simple("lib/ttffont/gamefont.ab"));
        // The font bundle was added after Start, so the catalogue has to be built again before the
        // manager can know its name.
        rm.BuildCatalogue(f.App, f.Sd, f.Remote, f.Sizes);
        rm.MualAddAsset("lib/ttffont/gamefont.ab", font, 1);
        var got = new Calls();
        rm.LoadAsset("lib/ttffont/gamefont.ab", got.Callback, 1);
        // The callback has run without a step and gives the very font that was put in by hand, not
        // the content of the packaged bundle.
        Assert.Same(font, got.Obj);
    }
}
