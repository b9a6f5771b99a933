/*
 * Drives the hot update of ResourceManager from a server catalogue to the files and stamps it
 * leaves in the update directory. A test fills a CatalogueFixture with package, stored and server
 * files, calls Start, hooks OutFileWritten if it watches the writes, and then steps the driver
 * until isHotUpdating drops or a callback has run. The outcome is read from the fixture's Fetched
 * list, the progress counts and the files in OutDir. serverFileDic, sdFileDic and
 * FirstUtil.newVersion are static, so they are shared beyond a single fixture.
 */
using Shell.Boot;
using Shell.Resources;

namespace Shell.Tests.Resources;

public class HotUpdateTests
{
    /// <summary>
    /// Assigning the delegate replaces any earlier listener. The returned list keeps growing as
    /// files are written, so a test can read it at several moments and check both the names and
    /// their order.
    /// </summary>
    private static List<string> RecordWrites(ResourceManager rm)
    {
        var writes = new List<string>();
        rm.OutFileWritten = writes.Add;
        return writes;
    }

    [Fact]
    public void ThreeChainsFetchTenFilesFromTheEndAndStampTheVersion()
    {
        using var f = new CatalogueFixture();
        var names = Enumerable.Range(0, 10).Select(i => $"h/f{i}.ab").ToArray();
        foreach (var n in names) f.AddServer(n, CatalogueFixture.Simple(n));
        // A file already in the update directory is not part of the ten to fetch, but it must
        // survive when the file list is rewritten.
        f.AddOut("h/old.ab", CatalogueFixture.Simple("h/old.ab"));
        FirstUtil.newVersion = "1.0.7";
        var rm = f.Start();
        var writes = RecordWrites(rm);
        Assert.Equal(10, rm.updateInfo.AllCount);

        rm.StartHotUpdate(3);
        Assert.True(rm.isHotUpdating);
        Assert.True(f.StepUntil(() => !rm.isHotUpdating));

        Assert.Equal(3, f.MaxInFlight);
        // Three chains send their first requests side by side, so these may arrive in any order.
        // Sorting and reversing leaves only the question of which three names were taken: the last
        // three of the ten.
        Assert.Equal(new[] { "h/f9.ab", "h/f8.ab", "h/f7.ab" }, f.Fetched.Take(3).Order().Reverse());
        Assert.Equal(names.Order(), f.Fetched.Order());
        // The order matters: the list of stored files is on disk before the version is stamped,
        // and the whole-pack flag comes last.
        Assert.Equal(new[] { "filelist.txt", "version.txt", "initPack.txt" }, writes);
        var info = rm.GetHotUpdateInfo();
        Assert.Equal((10, 10), (info.AllCount, info.CurrCount));
        Assert.Equal(info.AllSize, info.CurrSize);
        Assert.Empty(ResourceManager.serverFileDic);

        var lines = File.ReadAllLines(Path.Combine(f.OutDir, "filelist.txt"));
        // Ten fetched files and the one stored before make eleven lines.
        Assert.Equal(11, lines.Length);
        Assert.Contains($"Android/h/f3.ab\t{f.Remote["Android/h/f3.ab"]}\t{f.Sizes["Android/h/f3.ab"]}", lines);
        Assert.Contains(lines, l => l.StartsWith("Android/h/old.ab\t"));
        Assert.Equal("version=1.0.7", File.ReadAllText(Path.Combine(f.OutDir, "version.txt")));
        Assert.Equal("1", File.ReadAllText(Path.Combine(f.OutDir, "initPack.txt")));
        Assert.All(names, n => Assert.True(File.Exists(Path.Combine(f.OutDir, "Android", n))));

        // Loads now read the stored copies.
        var c = new Calls();
        rm.LoadAsset("h/f3", c.Callback, 0);
        Assert.True(f.StepUntil(() => c.Count > 0));
        Assert.NotNull(c.Obj);
        // Ten is the count from the update itself, so the load above sent no request.
        Assert.Equal(10, f.Fetched.Count);
    }

    [Fact]
    public void LoadedFilesCountWithoutDownloadAndFailingFilesAreGivenUpAfterFourTries()
    {
        using var f = new CatalogueFixture();
        f.AddServer("g/loaded.ab", CatalogueFixture.Simple("g/loaded.ab"));
        f.AddServer("g/broken.ab", CatalogueFixture.Simple("g/broken.ab"));
        f.AddServer("g/fine.ab", CatalogueFixture.Simple("g/fine.ab"));
        var rm = f.Start();
        var loaded = new Calls();
        rm.LoadAsset("g/loaded.ab", loaded.Callback, 1);
        Assert.True(f.StepUntil(() => loaded.Count > 0));
        // Keep it server-only in the catalogue, as if its file could not be stored.
        ResourceManager.serverFileDic["g/loaded.ab"] = f.Remote["Android/g/loaded.ab"];
        // Ten armed failures are more than the update's four tries, so this file cannot succeed
        // within the run.
        f.FailNext["g/broken.ab"] = 10;

        rm.StartHotUpdate(1);
        Assert.True(f.StepUntil(() => !rm.isHotUpdating));
        Assert.Single(f.Fetched, "g/loaded.ab");
        // One first request and three retries make four, after which the chain moves on to the
        // next file instead of stopping.
        Assert.Equal(4, f.Fetched.Count(n => n == "g/broken.ab"));
        Assert.Single(f.Fetched, "g/fine.ab");
        var info = rm.GetHotUpdateInfo();
        // The given-up file and the already loaded one both count as handled. Progress therefore
        // reaches 3 of 3 and the full size, though only g/fine.ab was brought by the update.
        Assert.Equal((3, 3), (info.AllCount, info.CurrCount));
        Assert.Equal(info.AllSize, info.CurrSize);
        Assert.True(ResourceManager.serverFileDic.ContainsKey("g/broken.ab"));
        // The version is stamped, but not as whole: the next start looks for the given-up file again.
        Assert.Equal("0", File.ReadAllText(Path.Combine(f.OutDir, "initPack.txt")));
    }

    [Fact]
    public void TheFileListIsRewrittenAtTheHundredthFileAndAtExit()
    {
        using var f = new CatalogueFixture();
        for (int i = 0; i < 101; i++) f.AddServer($"k/f{i}.ab", CatalogueFixture.Simple($"k/f{i}.ab"));
        f.AddServer("k/last.ab", CatalogueFixture.Simple("k/last.ab"));
        var rm = f.Start();
        // The first name taken is held, so the update is still running at the end.
        rm.hotUpdateList.Remove("k/last.ab");
        rm.hotUpdateList.Insert(0, "k/last.ab");
        // The held file blocks at most one of the four chains, which leaves the others free to
        // bring the remaining 101 files.
        f.Held["k/last.ab"] = new ManualResetEventSlim();
        var lineCounts = new List<(string, int)>();
        // The file is read inside the callback, so the count is what was on disk at the moment of
        // that write. This also needs the write to be finished and closed before the callback is
        // raised.
        rm.OutFileWritten = name => lineCounts.Add((name, File.ReadAllLines(Path.Combine(f.OutDir, name)).Length));

        rm.StartHotUpdate(4);
        Assert.True(f.StepUntil(() => rm.updateInfo.CurrCount == 101, 30));
        // With 101 files in, there has been one rewrite, at the hundredth. The 101st is so far
        // stored but not listed.
        Assert.Equal(new[] { ("filelist.txt", 100) }, lineCounts);
        Assert.True(rm.isHotUpdating);

        f.Driver.Dispose(); // application exit while the update runs
        // The exit write picks up the file that came after the hundredth, so the list goes from
        // 100 to 101 lines and the next start can know of it.
        Assert.Equal(("filelist.txt", 101), lineCounts[^1]);
    }

    [Fact]
    public void NothingToFetchFinishesAtOnce()
    {
        using var f = new CatalogueFixture();
        FirstUtil.newVersion = "2";
        var rm = f.Start();
        var writes = RecordWrites(rm);
        rm.StartHotUpdate(3);
        // No step is made between the start and this check: with an empty work list the update
        // ends inside the call. No file was stored, so filelist.txt is not among the writes.
        Assert.False(rm.isHotUpdating);
        Assert.Equal(new[] { "version.txt", "initPack.txt" }, writes);
        rm.ResetInitPack();
        Assert.Equal("0", File.ReadAllText(Path.Combine(f.OutDir, "initPack.txt")));
    }

    [Fact]
    public void BankLocationsComeFromThePackageTheUpdateDirectoryOrADownload()
    {
        using var f = new CatalogueFixture();
        f.AddPackage("sound/packed.bank", new byte[] { 1, 2, 3 });
        f.AddOut("sound/stored.bank", new byte[] { 4, 5 });
        f.AddServer("sound/remote.bank", new byte[] { 6, 7, 8, 9 });
        f.AddServer("sound/tampered.bank", new byte[] { 1 });
        // The catalogue holds the checksum of the byte 1 while the server sends 2, so the download
        // arrives but does not match.
        f.Served["sound/tampered.bank"] = new byte[] { 2 };
        var rm = f.Start();
        var got = new Dictionary<string, string>();
        // Add throws on a name that is already there, so a second callback for the same bank would
        // not pass unnoticed.
        foreach (var n in new[] { "sound/packed.bank", "sound/stored.bank", "sound/remote.bank", "sound/tampered.bank" })
            rm.GetBankPath(n, path => got.Add(n, path));
        // The packaged and the stored bank are answered before any step, within GetBankPath
        // itself. Only the two server banks need the wait below.
        Assert.Equal(f.Driver.Engine.Audio.PackagedLocation + "sound/packed.bank", got["sound/packed.bank"]);
        Assert.Equal(Util.OutDir + "Android/sound/stored.bank", got["sound/stored.bank"]);
        Assert.True(f.StepUntil(() => got.Count == 4));
        Assert.Equal(Util.OutDir + "Android/sound/remote.bank", got["sound/remote.bank"]);
        Assert.Equal(new byte[] { 6, 7, 8, 9 }, File.ReadAllBytes(got["sound/remote.bank"]));
        Assert.True(ResourceManager.sdFileDic.ContainsKey("sound/remote.bank"));
        Assert.Null(got["sound/tampered.bank"]);
        // Banks fetched on demand do not move the hot update's progress.
        Assert.Equal(0, rm.updateInfo.CurrCount);
    }
    [Fact]
    public void AFileTheRunningHotUpdateStoredIsLoadedFromTheUpdateDirectory()
    {
        using var f = new CatalogueFixture();
        f.AddServer("r/held.ab", CatalogueFixture.Simple("r/held.ab"));
        f.AddServer("r/stored.ab", CatalogueFixture.Simple("r/stored.ab"));
        f.AddServer("r/other.ab", CatalogueFixture.Simple("r/other.ab"));
        var rm = f.Start();
        var writes = RecordWrites(rm);
        // Records made before the hot update, two paths of one bundle among them: all read the server.
        rm.InitProgressPaths(new[] { "r/stored", "R/Stored.bytes", "r/other" }, 1);
        Assert.All(new[] { "r/stored", "R/Stored.bytes" }, p => Assert.NotEqual("", rm.ResourceInfos[p].needCRC));
        f.Held["r/held.ab"] = new ManualResetEventSlim();

        rm.StartHotUpdate(1);
        // With a single chain, a request for the held file means the chain has left r/stored.ab
        // behind, and it now stays there until the release.
        Assert.True(f.StepUntil(() => f.Fetched.Contains("r/held.ab")));
        Assert.True(rm.isHotUpdating);
        var stored = Path.Combine(f.OutDir, "Android", "r", "stored.ab");
        foreach (var path in new[] { "r/stored", "R/Stored.bytes" })
        {
            var r = rm.ResourceInfos[path];
            // An empty needCRC marks a record that no longer reads from the server, and isLocal
            // stays false because the file is in the update directory and not in the package.
            Assert.Equal(("", false), (r.needCRC, r.isLocal));
            Assert.Equal(Path.GetFullPath(stored), Path.GetFullPath(r.loadPath));
        }
        var c = new Calls();
        rm.LoadAsset("R/Stored.bytes", c.Callback, 0);
        Assert.True(f.StepUntil(() => c.Count > 0));
        // The load asked with 0, yet an AssetBundle comes back: the 1 given when the path was
        // first recorded still holds.
        Assert.Equal("r/stored.ab", ((TextAsset)((AssetBundle)c.Obj).LoadAsset("stored")).Text);
        Assert.True(rm.isHotUpdating);
        // Two stored files are far from the hundredth, so the load above worked from the corrected
        // records before any new list was on disk.
        Assert.Empty(writes);

        f.Release("r/held.ab");
        Assert.True(f.StepUntil(() => !rm.isHotUpdating));
        Assert.Equal(1, f.Fetched.Count(n => n == "r/stored.ab"));
        Assert.Equal(3, f.Fetched.Count);
        Assert.Equal((3, 3), (rm.updateInfo.AllCount, rm.updateInfo.CurrCount));
        Assert.Equal(new[] { "filelist.txt", "version.txt", "initPack.txt" }, writes);
    }
}
