/*
 * Covers a release whose manifest differs from the one held, taken over while bundles are already
 * open. NewerRelease starts version 1, opens m/kept and passes the version 2 list to
 * RefreshCatalogue. Each test then starts a hot update, a load of m/main or both, and checks which
 * manifest was in force when bundles were opened or unloaded. BeginMain and LoadMain record
 * whether the new dependency was cached by the time the callback ran. The manifest is itself a
 * served bundle with the name "Android", so its list key is "Android/Android".
 */
using Shell.Net;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>A newer release that changes the dependencies between bundles, taken while the game runs.</summary>
public class NewerManifestTests
{
    /// <summary>Passes every file and notes which ones it was asked about.</summary>
    private sealed class NotingRelease : IReleaseCheck
    {
        /// <summary>
        /// Holds the paths as the manager passes them, with the "Android/" prefix, in the order
        /// they were checked.
        /// </summary>
        public readonly List<string> Checked = new();
        public bool Enabled => true;
        public bool CheckFile(string path, ReadOnlySpan<byte> content, out string reason)
        {
            Checked.Add(path);
            reason = null;
            return true;
        }
    }

    /// <summary>
    /// Version 1: m/main.ab, m/olddep.ab and m/kept.ab, which depends on m/olddep.ab, in the package; m/kept
    /// is loaded and stays open. Version 2 changes m/main.ab, adds m/dep.ab and a manifest in which m/main.ab
    /// and m/kept.ab depend on m/dep.ab.
    /// </summary>
    private static (ResourceManager rm, object kept, NotingRelease release, byte[] manifest) NewerRelease(CatalogueFixture f)
    {
        f.AddPackage("m/main.ab", CatalogueFixture.Simple("m/main.ab", "1"));
        f.AddPackage("m/olddep.ab", CatalogueFixture.Simple("m/olddep.ab", "1"));
        f.AddPackage("m/kept.ab", CatalogueFixture.Simple("m/kept.ab", "1"), "m/olddep.ab");
        var rm = f.Start();
        var kept = new Calls();
        rm.LoadAsset("m/kept", kept.Callback, 1);
        Assert.True(f.StepUntil(() => kept.Count > 0));
        // The held manifest gives m/main.ab no dependency, so a later "m/dep.ab" can only come
        // from the newer one.
        Assert.Empty(rm.manifest.GetAllDependencies("m/main.ab"));

        var list = new Dictionary<string, string>(StringComparer.Ordinal);
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        // List and sizes use the prefixed name, the fixture's server the bare one. Checksum and
        // length are taken from the served bytes, so the files pass unless a test replaces Served
        // afterwards.
        void Serve(string name, byte[] bytes)
        {
            list["Android/" + name] = Crc32.TextOf(bytes);
            sizes["Android/" + name] = bytes.Length;
            f.Served[name] = bytes;
        }
        var manifest = CatalogueFixture.ManifestBundle(new Dictionary<string, IReadOnlyList<string>>
        {
            ["m/main.ab"] = new[] { "m/dep.ab" },
            ["m/dep.ab"] = Array.Empty<string>(),
            ["m/kept.ab"] = new[] { "m/dep.ab" },
            ["m/olddep.ab"] = Array.Empty<string>(),
        });
        Serve("Android", manifest);
        Serve("m/main.ab", CatalogueFixture.Simple("m/main.ab", "2"));
        Serve("m/dep.ab", CatalogueFixture.Simple("m/dep.ab", "2"));
        // These two keep their version 1 content: only the manifest's view of m/kept.ab changes,
        // not the bundle.
        Serve("m/kept.ab", CatalogueFixture.Simple("m/kept.ab", "1"));
        Serve("m/olddep.ab", CatalogueFixture.Simple("m/olddep.ab", "1"));
        var release = new NotingRelease();
        Assert.True(rm.RefreshCatalogue(list, sizes, release));
        return (rm, kept.Obj, release, manifest);
    }

    /// <summary>A load of m/main: what it gave and whether its dependency was in when its callback ran.</summary>
    private sealed class MainLoad
    {
        public object Main;
        /// <summary>
        /// DepFirst is sampled inside the callback. Looking at the cache later would also find a
        /// dependency that came in after m/main.ab.
        /// </summary>
        public bool DepFirst, Got;
    }

    /// <summary>
    /// Only starts the load, so a test can arrange other work before stepping. The result is valid
    /// once Got is true.
    /// </summary>
    private static MainLoad BeginMain(ResourceManager rm)
    {
        var load = new MainLoad();
        rm.LoadAsset("m/main", (obj, _) =>
        {
            load.Main = obj;
            load.DepFirst = rm.haveLoadDic.ContainsKey("m/dep.ab");
            load.Got = true;
        }, 1);
        return load;
    }

    private static (object main, bool depFirst) LoadMain(CatalogueFixture f, ResourceManager rm)
    {
        var load = BeginMain(rm);
        Assert.True(f.StepUntil(() => load.Got));
        return (load.Main, load.DepFirst);
    }

    [Fact]
    public void The_hot_update_brings_the_new_dependencies_and_open_bundles_keep_working()
    {
        using var f = new CatalogueFixture();
        var (rm, kept, release, manifest) = NewerRelease(f);

        rm.StartHotUpdate(2);
        Assert.True(f.StepUntil(() => !rm.isHotUpdating));

        Assert.Equal(new[] { "m/dep.ab" }, rm.manifest.GetAllDependencies("m/main.ab"));
        // The manifest goes through the release check like other downloaded content.
        Assert.Contains("Android/Android", release.Checked);
        Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(f.OutDir, "Android", "Android")));
        Assert.Contains("Android/Android\t" + Crc32.TextOf(manifest), File.ReadAllText(Path.Combine(f.OutDir, "filelist.txt")));
        var (main, depFirst) = LoadMain(f, rm);
        Assert.NotNull(main);
        Assert.True(depFirst, "m/main.ab opened before its new dependency");
        Assert.Contains("m/main.ab", rm.dependentDic["m/dep.ab"]);
        // The update and the load that followed it needed the manifest only once between them.
        Assert.Equal(1, f.Fetched.Count(n => n == "Android"));

        var again = new Calls();
        rm.LoadAsset("m/kept", again.Callback, 1);
        // The open bundle is handed back at once, without a step, although the new manifest now
        // lists another dependency for it.
        Assert.Same(kept, again.Obj);
        Assert.False(((AssetBundle)kept).IsDestroyed);
    }

    [Fact]
    public void A_bundle_opened_before_the_newer_manifest_goes_with_the_dependencies_it_was_opened_with()
    {
        using var f = new CatalogueFixture();
        var (rm, kept, _, _) = NewerRelease(f);
        rm.StartHotUpdate(1);
        Assert.True(f.StepUntil(() => !rm.isHotUpdating));
        // From here the manifest and the open bundle disagree: m/kept.ab was opened with
        // m/olddep.ab, but is now listed with m/dep.ab.
        Assert.Equal(new[] { "m/dep.ab" }, rm.manifest.GetAllDependencies("m/kept.ab"));
        // A script uses the new bundle on its own.
        var dep = new Calls();
        rm.LoadAsset("m/dep", dep.Callback, 1);
        Assert.True(f.StepUntil(() => dep.Count > 0));

        rm.UnloadAsset("m/kept");

        Assert.True(((AssetBundle)kept).IsDestroyed);
        // The unload has to follow the dependencies noted at opening. Going by the new manifest
        // would leave m/olddep.ab open and could take m/dep.ab from the script that uses it.
        Assert.False(rm.haveLoadDic.ContainsKey("m/olddep.ab"));
        Assert.Same(dep.Obj, rm.haveLoadDic["m/dep.ab"]);
        Assert.False(((AssetBundle)dep.Obj).IsDestroyed);
    }

    [Fact]
    public void A_load_before_the_hot_update_takes_the_newer_manifest_first_and_shares_its_fetch()
    {
        using var f = new CatalogueFixture();
        var (rm, _, _, _) = NewerRelease(f);
        // Holding the manifest keeps its fetch open long enough for the load and the update to
        // want it at the same time.
        f.Held["Android"] = new ManualResetEventSlim();

        var load = BeginMain(rm);
        // The hot update reaches the manifest while the load's fetch of it is still out.
        rm.hotUpdateList.Remove("Android");
        rm.hotUpdateList.Add("Android");
        rm.StartHotUpdate(1);
        Assert.True(f.StepUntil(() => f.Fetched.Contains("Android")));
        f.Release("Android");
        Assert.True(f.StepUntil(() => load.Got && !rm.isHotUpdating));

        Assert.NotNull(load.Main);
        Assert.True(load.DepFirst, "m/main.ab opened before its new dependency");
        // The manifest is requested before any bundle of the load, since only it can tell that
        // m/main.ab now needs m/dep.ab.
        Assert.Equal("Android", f.Fetched.First());
        Assert.Equal(1, f.Fetched.Count(n => n == "Android"));
        // The update also counts the file that the load was fetching, so its progress still ends
        // complete.
        Assert.Equal(rm.updateInfo.AllCount, rm.updateInfo.CurrCount);
    }

    [Fact]
    public void A_newer_manifest_that_fails_its_check_leaves_the_held_one_and_loads_go_on()
    {
        using var f = new CatalogueFixture();
        var (rm, _, _, _) = NewerRelease(f);
        // The list still holds the checksum of the proper manifest, so this well-formed but
        // different bundle is refused.
        f.Served["Android"] = CatalogueFixture.ManifestBundle(new Dictionary<string, IReadOnlyList<string>> { ["x.ab"] = Array.Empty<string>() });
        var held = rm.manifest;

        var (main, depFirst) = LoadMain(f, rm);

        Assert.NotNull(main);
        // The load goes on with the held manifest, which knows no dependency for m/main.ab, so
        // m/dep.ab is not in the cache.
        Assert.False(depFirst);
        Assert.Same(held, rm.manifest);
        // The refused manifest is neither stored nor struck off the server dictionary.
        Assert.True(ResourceManager.serverFileDic.ContainsKey("Android"));
        Assert.False(File.Exists(Path.Combine(f.OutDir, "Android", "Android")));
        // Later loads do not wait for it again.
        rm.UnloadAsset("m/main");
        LoadMain(f, rm);
        Assert.Equal(1, f.Fetched.Count(n => n == "Android"));
    }
}
