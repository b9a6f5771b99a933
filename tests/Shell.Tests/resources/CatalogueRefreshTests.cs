using Shell.Boot;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>A newer release taken while the game runs: the catalogue keeps what the player holds and lists what changed.</summary>
public class CatalogueRefreshTests
{
    [Fact]
    public void A_newer_list_keeps_held_files_lists_changed_and_new_ones_and_the_hot_update_then_brings_them()
    {
        using var f = new CatalogueFixture();
        f.AddPackage("p/same.ab", CatalogueFixture.Simple("p/same.ab", "1"));
        f.AddPackage("p/changed.ab", CatalogueFixture.Simple("p/changed.ab", "1"));
        f.AddOut("o/held.ab", CatalogueFixture.Simple("o/held.ab", "1"));
        var heldBefore = f.AddOut("o/changed.ab", CatalogueFixture.Simple("o/changed.ab", "1"));
        f.AddServer("s/dropped.ab", CatalogueFixture.Simple("s/dropped.ab"));
        FirstUtil.newVersion = "1.0.2";
        var rm = f.Start();
        Assert.Equal(new[] { "s/dropped.ab" }, ResourceManager.serverFileDic.Keys);

        // A packaged bundle loaded and let go keeps its request record, which must not go on reading the old copy.
        var first = new Calls();
        rm.LoadAsset("p/changed", first.Callback, 1);
        Assert.True(f.StepUntil(() => first.Count > 0));
        rm.UnloadAsset("p/changed");
        Assert.False(rm.haveLoadDic.ContainsKey("p/changed.ab"));

        var list = new Dictionary<string, string>(StringComparer.Ordinal);
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        void List(string name, byte[] bytes, bool serve)
        {
            list["Android/" + name] = Crc32.TextOf(bytes);
            sizes["Android/" + name] = bytes.Length / 10;
            if (serve) f.Served[name] = bytes;
        }
        List("p/same.ab", CatalogueFixture.Simple("p/same.ab", "1"), false);
        List("o/held.ab", CatalogueFixture.Simple("o/held.ab", "1"), false);
        List("p/changed.ab", CatalogueFixture.Simple("p/changed.ab", "2"), true);
        List("o/changed.ab", CatalogueFixture.Simple("o/changed.ab", "2"), true);
        List("n/new.ab", CatalogueFixture.Simple("n/new.ab", "2"), true);
        int done = 0;
        rm.HotUpdateDone += () => done++;

        Assert.True(rm.RefreshCatalogue(list, sizes, null));

        foreach (var (name, server, local) in new (string, bool, string)[]
        {
            ("p/same.ab", false, null),           // the package holds it
            ("o/held.ab", false, list["Android/o/held.ab"]),
            ("p/changed.ab", true, null),
            ("o/changed.ab", true, heldBefore),   // the old copy stays until the new one is in
            ("n/new.ab", true, null),
            ("s/dropped.ab", false, null),        // the newer release no longer has it
        })
        {
            Assert.True(server == ResourceManager.serverFileDic.ContainsKey(name), name);
            Assert.Equal(local, ResourceManager.sdFileDic.GetValueOrDefault(name));
        }
        var info = rm.GetHotUpdateInfo();
        Assert.Equal((3, 0, sizes["Android/p/changed.ab"] + sizes["Android/o/changed.ab"] + sizes["Android/n/new.ab"], 0),
            (info.AllCount, info.CurrCount, info.AllSize, info.CurrSize));
        Assert.Equal(list["Android/p/changed.ab"], rm.ResourceInfos["p/changed"].needCRC);

        // While the hot update runs, no other release is taken.
        f.Held["n/new.ab"] = new ManualResetEventSlim();
        rm.StartHotUpdate(2);
        Assert.False(rm.RefreshCatalogue(list, sizes, null));
        // Quitting now loses nothing: the list on disk names what is stored, each file as it is.
        Assert.True(f.StepUntil(() => rm.updateInfo.CurrCount == 2));
        rm.OnApplicationQuit();
        var atQuit = FileList.Parse(File.ReadAllText(Path.Combine(f.OutDir, "filelist.txt")), new(), "out", 0);
        Assert.Equal(new[] { "Android/o/changed.ab", "Android/o/held.ab", "Android/p/changed.ab" }, atQuit.Keys.Order());
        foreach (var (path, crc) in atQuit) Assert.Equal(crc, Crc32.TextOf(File.ReadAllBytes(Path.Combine(f.OutDir, path))));
        f.Release("n/new.ab");
        Assert.True(f.StepUntil(() => !rm.isHotUpdating));

        Assert.Equal(1, done);
        Assert.Empty(ResourceManager.serverFileDic);
        var written = FileList.Parse(File.ReadAllText(Path.Combine(f.OutDir, "filelist.txt")), new(), "out", 0);
        foreach (var name in new[] { "p/changed.ab", "o/changed.ab", "n/new.ab", "o/held.ab" })
        {
            Assert.Equal(list["Android/" + name], written["Android/" + name]);
            Assert.Equal(list["Android/" + name], Crc32.TextOf(File.ReadAllBytes(Path.Combine(f.OutDir, "Android", name))));
        }
        Assert.Equal("version=1.0.2", File.ReadAllText(Path.Combine(f.OutDir, "version.txt")));
        // The record now reads the update directory's new copy.
        Assert.Equal("", rm.ResourceInfos["p/changed"].needCRC);
        var again = new Calls();
        rm.LoadAsset("p/changed", again.Callback, 1);
        Assert.True(f.StepUntil(() => again.Count > 0));
        Assert.NotNull(again.Obj);
        Assert.Equal(new[] { "p/changed.ab", "o/changed.ab", "n/new.ab" }.Order(), f.Fetched.Order());
    }
}
