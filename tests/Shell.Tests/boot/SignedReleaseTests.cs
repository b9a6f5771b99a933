/*
 * Runs whole start-ups against a private copy of the demo release, served over HTTP, and checks
 * what is downloaded, kept or refused. The constructor copies release and package into a harness
 * of the test's own, so a test may spoil files while the shared fixture stays intact. A test
 * usually changes files, calls Boot, then checks the shown text, the log lines and the update
 * directory. Boot may be called again in the same test; the later run then meets the directories
 * and settings the earlier one left.
 */
using Shell.Script;
using DevServer;
using Packer;
using Shell.Boot;

namespace Shell.Tests.Boot;

/// <summary>Start-ups against signed releases: only what the package's key vouches for is downloaded and kept.</summary>
public sealed class SignedReleaseTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DemoRelease demo;
    private readonly string release;
    private readonly BootHarness h;
    /// <summary>
    /// Created by the first Boot and kept for later ones. It serves the release folder itself, so
    /// files changed between two start-ups are seen by the second.
    /// </summary>
    private DevServerHost server;

    public SignedReleaseTests(DemoRelease demo)
    {
        this.demo = demo;
        // No start-up contacts this address, because Boot puts the running server's own in its
        // place.
        h = new BootHarness("http://unused/{0}/");
        release = Path.Combine(h.Root, "release");
        BootHarness.CopyDir(demo.Result.ReleaseDir, release);
        BootHarness.CopyDir(demo.Result.PackageDir, h.Package);
    }

    /// <summary>
    /// The order matters: pending reports are waited for while the server can still take them, and
    /// bundles are unloaded before the harness goes. Loaded bundles are listed for the whole
    /// process, so any left here would reach the next test. The server is null when a test failed
    /// before its first Boot.
    /// </summary>
    public void Dispose()
    {
        BootState.WaitReportsSent();
        server?.Stop();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        h.Dispose();
    }

    private string VersionFile(string name) => Path.Combine(release, demo.Version, name);

    private BootHarness.Run Boot()
    {
        if (server == null)
        {
            server = new DevServerHost(release);
            server.Start();
        }
        return new BootHarness.Run(h, o => o.UpdateUrl = server.UpdateUrl, () =>
        {
            // HandOver is cleared after InstallBoot, so that nothing the wiring put there runs at
            // the end of the start-up.
            ShellWiring.InstallBoot();
            BootSeams.HandOver = null;
        }).Complete();
    }

    /// <summary>A base-list file that the package does not hold, so the start-up must download it.</summary>
    private string DownloadedPath()
    {
        // Whole lines are compared, so a bundle the package holds under another CRC or size counts
        // as not held. The manifest bundle Android/Android is passed over because its CRC is not
        // checked on download, which would make it a poor subject for the CRC tests.
        var packaged = File.ReadAllLines(Path.Combine(h.Package, "filelist.txt")).ToHashSet();
        return File.ReadAllLines(VersionFile("basefilelist.txt")).First(l => l.Length > 0 && !packaged.Contains(l) && !l.StartsWith("Android/Android\t")).Split('\t')[0];
    }

    /// <summary>Replaces a file of the release and gives it its new CRC and size in both lists, as a server that was broken into would.</summary>
    private void ReplaceWithConsistentLists(string path, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(release, demo.Version, path), bytes);
        // A list line is path, CRC and size in KB, parted by tabs. The size is rounded up: 3 bytes
        // give (3 + 1023) / 1024 = 1, and 1025 bytes give 2.
        var line = path + "\t" + Crc32.TextOf(bytes) + "\t" + (bytes.Length + 1023) / 1024;
        foreach (var list in new[] { "filelist.txt", "basefilelist.txt" })
        {
            // The tab belongs to the prefix, so a longer path that begins with this one keeps its
            // line. The signed manifest is left alone, which is why a verifying start-up still
            // notices the change.
            var lines = File.ReadAllLines(VersionFile(list)).Select(l => l.StartsWith(path + "\t", StringComparison.Ordinal) ? line : l);
            File.WriteAllText(VersionFile(list), string.Join("\n", lines) + "\n");
        }
    }

    private void AssertNothingOfTheReleaseKept()
    {
        Assert.False(Directory.Exists(Path.Combine(h.OutDir, "Android")), "a file of the refused release reached the update directory");
        Assert.Equal("", h.ReadOut("filelist.txt"));
    }

    [Fact]
    public void A_signed_release_boots_and_its_files_are_kept()
    {
        using var run = Boot();
        Assert.True(run.HandedOver, run.Work.shownText);
        Assert.True(run.Saw("release verification on"));
        Assert.True(run.Saw("release " + demo.Version + " verified"));
        Assert.False(run.Saw("updates are not verified"));
        // Guards against an empty success: without a download, the run would prove nothing about
        // checking downloaded files.
        Assert.True(run.Work.needCount > 0);
        Assert.True(File.Exists(Path.Combine(h.OutDir, DownloadedPath())));
        h.AssertFileListHonest();
    }

    public static TheoryData<string, bool> Forged => new()
    {
        { "a bundle forged to its listed CRC and size", false },
        { "the manifest bundle, whose CRC the download does not check", true },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_file_whose_bytes_the_release_does_not_list_is_refused_after_its_retries(string name, bool manifestBundle)
    {
        var path = manifestBundle ? "Android/Android" : DownloadedPath();
        var genuine = File.ReadAllBytes(VersionFile(path));
        // The genuine bytes are kept apart because their CRC is the target of the forgery.
        var changed = (byte[])genuine.Clone();
        changed[0] ^= 0x55;
        // The forged bundle carries the listed CRC, so the CRC check cannot tell it from the real
        // one; the SHA-256 in the signed manifest can. The manifest bundle needs no forging, since
        // its CRC is not checked.
        if (!manifestBundle) changed = CrcForge.WithCrc(changed, Crc32.Compute(genuine));
        File.WriteAllBytes(VersionFile(path), changed);
        // A patch from the packaged copy would rebuild the genuine file; without it the forged whole file arrives.
        foreach (var p in Manifest().Patches.Where(p => p.Path == path)) File.Delete(VersionFile(p.File));

        using var run = Boot();
        Assert.Contains(path, run.Work.downloadList);
        Assert.False(run.HandedOver, name);
        Assert.True(run.Work.halted);
        // A refused file is shown as FIRST_MSG_13 with its path, whereas a release refused as a
        // whole shows FIRST_MSG_8.
        Assert.Equal(FirstLang.FIRST_MSG_13 + path, run.Work.shownText);
        Assert.True(run.Saw(path + " release check failed: sha256"), name);
        // Each failed attempt logs one line, so four lines are the first try and three retries.
        Assert.Equal(4, run.State.Lines.Count(l => l.text.StartsWith(path + " release check failed")));
        Assert.Contains(ApmReporter.reportedMessages, m => m.StartsWith(path + " release check failed"));
        AssertNothingOfTheReleaseKept();
        // A refused download must not stay in the temporary directory, where a later start-up
        // could find it.
        Assert.False(File.Exists(Path.Combine(h.TmpDir, path)));
    }

    [Fact]
    public void A_signed_release_older_than_the_highest_committed_one_is_refused()
    {
        using (var first = Boot())
        {
            Assert.True(first.HandedOver, first.Work.shownText);
            // A completed start-up stores its version as the floor. The setting outlives this
            // engine, so the value written next is what the second start-up compares with.
            Assert.Equal(demo.Version, first.Driver.Engine.Settings.GetString(UpdateWork.HighestReleaseKey));
            // As if a newer release had been committed since: the demo's, validly signed, is now a step back.
            first.Driver.Engine.Settings.SetString(UpdateWork.HighestReleaseKey, "9.9.9");
        }
        // Read before the second start-up, to show that the refusal leaves the committed list as
        // it was.
        var kept = h.ReadOut("filelist.txt");
        h.WriteOut("initPack.txt", "0");
        using var run = Boot();
        Assert.False(run.HandedOver);
        Assert.Equal(FirstLang.FIRST_MSG_8, run.Work.shownText);
        Assert.True(run.Saw("release " + demo.Version + " refused: older than 9.9.9"), run.State.AllText());
        Assert.Equal(kept, h.ReadOut("filelist.txt"));
    }

    /// <summary>
    /// Three start-ups share one update directory. The first runs without a key and takes the
    /// forged bundle, the second has the key and must clear the directory, and the third must keep
    /// what the second stored. The CRC alone could not find the forged file, as it matches the
    /// lists.
    /// </summary>
    [Fact]
    public void Files_an_unverified_package_stored_are_not_taken_by_a_verifying_one()
    {
        // An older package without the key took a forged bundle whose CRC matches the lists.
        var pub = Path.Combine(h.Package, ReleaseManifest.PublicKeyFileName);
        // The key text is read before the file is deleted, so that the same key can be put back
        // later.
        var key = File.ReadAllText(pub);
        File.Delete(pub);
        var path = DownloadedPath();
        var genuine = File.ReadAllBytes(VersionFile(path));
        var forged = (byte[])genuine.Clone();
        forged[0] ^= 0x55;
        File.WriteAllBytes(VersionFile(path), CrcForge.WithCrc(forged, Crc32.Compute(genuine)));
        using (var run = Boot()) Assert.True(run.HandedOver, run.Work.shownText);
        // Makes sure that the forged bytes really reached the update directory; otherwise the
        // clearing below would be tested on a clean one.
        Assert.NotEqual(genuine, File.ReadAllBytes(Path.Combine(h.OutDir, path)));

        // The server is mended and the package now carries the key: the directory starts afresh.
        File.WriteAllBytes(VersionFile(path), genuine);
        File.WriteAllText(pub, key);
        using (var run = Boot())
        {
            Assert.True(run.HandedOver, run.Work.shownText);
            Assert.Equal(genuine, File.ReadAllBytes(Path.Combine(h.OutDir, path)));
            Assert.True(run.Saw("update directory not filled under this package's release key: cleared"));
        }
        // Filled under the key, it is kept from then on.
        using (var run = Boot())
        {
            Assert.True(run.HandedOver, run.Work.shownText);
            Assert.False(run.Saw("update directory not filled"));
            // Nothing left to download shows that the directory was kept, besides the missing log
            // line.
            Assert.Equal(0, run.Work.needCount);
        }
    }

    [Fact]
    public void A_forged_copy_left_in_the_temporary_directory_is_fetched_again()
    {
        var path = DownloadedPath();
        var genuine = File.ReadAllBytes(VersionFile(path));
        var forged = (byte[])genuine.Clone();
        forged[0] ^= 0x55;
        // The copy has the CRC the list asks for, so a check by CRC alone would take it as a
        // finished download and skip the fetch.
        h.WriteTmp(path, CrcForge.WithCrc(forged, Crc32.Compute(genuine)));

        using var run = Boot();
        Assert.True(run.HandedOver, run.Work.shownText);
        Assert.False(run.Saw("download pass by: " + path));
        Assert.Equal(genuine, File.ReadAllBytes(Path.Combine(h.OutDir, path)));
    }

    /// <summary>
    /// Each row holds a name, the change to make and a part of the expected reason. The changes
    /// take the test instance because the data is static. Replacing the first digit turns a size of
    /// 1234 into 2234, and putting a 1 after the tab lengthens the listed CRC by one character. The
    /// extra list entry names a path the manifest does not know, so the reason is the missing entry
    /// and not the changed size of the list.
    /// </summary>
    public static TheoryData<string, Action<SignedReleaseTests>, string> Spoiled => new()
    {
        { "tampered manifest", t => Edit(t.VersionFile("release.json"), s => s.Replace("\"size\": 1", "\"size\": 2")), "signature does not match" },
        { "signature from another key", t => Resign(t, Enumerable.Repeat((byte)9, 32).ToArray()), "signature does not match" },
        { "missing signature", t => File.Delete(t.VersionFile("release.sig")), "release.sig missing" },
        { "manifest for another version", t => CopyManifestOf(t, "1.0.0"), "is for version 1.0.0" },
        { "list entry the manifest does not cover", t => File.AppendAllText(t.VersionFile("filelist.txt"), "Android/extra.ab\t1\t1\n"), "does not list Android/extra.ab" },
        { "lists rewritten for a replaced bundle", t => t.ReplaceWithConsistentLists(t.DownloadedPath(), new byte[] { 1, 2, 3 }), "release list check failed: filelist.txt" },
        { "a base-list CRC changed to keep an older copy", t => Edit(t.VersionFile("basefilelist.txt"), s => s.Replace(t.DownloadedPath() + "\t", t.DownloadedPath() + "\t1")), "release list check failed: basefilelist.txt" },
    };

    private static void Edit(string file, Func<string, string> change)
    {
        var text = File.ReadAllText(file);
        var changed = change(text);
        // A replacement that finds nothing would leave the release genuine, and the test would
        // then fail for a misleading reason. This stops it at the cause.
        Assert.NotEqual(text, changed);
        File.WriteAllText(file, changed);
    }

    /// <summary>
    /// The new signature is valid for the same manifest bytes but comes from another key, so this
    /// tests the key and not the form of the file, which stays lower-case hex with a line end.
    /// </summary>
    private static void Resign(SignedReleaseTests t, byte[] otherKey)
    {
        var sig = ReleaseSignature.Sign(File.ReadAllBytes(t.VersionFile("release.json")), otherKey);
        File.WriteAllText(t.VersionFile("release.sig"), Convert.ToHexStringLower(sig) + "\n");
    }

    /// <summary>
    /// Manifest and signature are copied together, so the signature holds and the version inside
    /// the manifest is what must be refused. The other version has to differ from the demo's, or
    /// the files would be copied onto themselves.
    /// </summary>
    private static void CopyManifestOf(SignedReleaseTests t, string other)
    {
        Assert.NotEqual(other, t.demo.Version);
        foreach (var name in new[] { "release.json", "release.sig" })
            File.Copy(Path.Combine(t.release, other, name), t.VersionFile(name), true);
    }

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void A_release_the_key_does_not_vouch_for_halts_the_start_up(string name, Action<SignedReleaseTests> spoil, string reason)
    {
        spoil(this);
        using var run = Boot();
        Assert.False(run.HandedOver, name);
        Assert.True(run.Work.halted, name);
        Assert.Equal(FirstLang.FIRST_MSG_8, run.Work.shownText);
        Assert.True(run.Saw("release " + demo.Version + " refused: "), name);
        // The report has to name the version and the cause together, so that one message is enough
        // to see what was wrong.
        Assert.Contains(ApmReporter.reportedMessages, m => m.StartsWith("release " + demo.Version + " refused: ") && m.Contains(reason));
        // The refusal comes before any file is counted for download.
        Assert.Equal(0, run.Work.needCount);
        AssertNothingOfTheReleaseKept();
    }

    [Fact]
    public void Hide_mode_verifies_the_packaged_version_before_the_catalogue_may_fetch_from_it()
    {
        // The check file now has a single entry, for the packaged version 1.0.0, so that version
        // is the one to be verified and not the demo's newer one.
        File.WriteAllText(Path.Combine(release, "check.txt"), "com.example.rpgshell_1.0.0;;;1\n");
        // Hide mode belongs to single-language packages.
        var define = Path.Combine(h.Package, "gameDefine.txt");
        // ReadAllLines has the whole file in memory before WriteAllLines opens it, so the file can
        // be rewritten from itself in one statement.
        File.WriteAllLines(define, File.ReadAllLines(define).Where(l => !l.StartsWith("Langs=", StringComparison.Ordinal)));
        using (var run = Boot())
        {
            Assert.True(run.HandedOver, run.Work.shownText);
            Assert.True(run.Saw("release 1.0.0 verified"));
            Assert.Equal("1.0.0", FirstResource.Release.Verified.Version);
        }
        // The first start-up verified this same version. The second must ask for the signature
        // again and not rely on that result.
        File.Delete(Path.Combine(release, "1.0.0", "release.sig"));
        using (var run = Boot())
        {
            Assert.False(run.HandedOver);
            Assert.Equal(FirstLang.FIRST_MSG_8, run.Work.shownText);
            Assert.True(run.Saw("release 1.0.0 refused: release.sig missing"));
        }
    }

    /// <summary>
    /// The check file can name a main script bundle with its own CRC, and the check file is not
    /// covered by the release signature. The bundle here has a true CRC but no entry in the
    /// manifest, so the manifest has to be what refuses it.
    /// </summary>
    [Fact]
    public void The_main_script_bundle_of_the_check_file_must_be_in_the_release()
    {
        var genuine = File.ReadAllBytes(VersionFile("Android/lua/lua_main.ab"));
        var evil = (byte[])genuine.Clone();
        evil[^1] ^= 0x55;
        File.WriteAllBytes(VersionFile("Android/lua/evil.ab"), evil);
        var check = File.ReadAllText(Path.Combine(release, "check.txt"));
        File.WriteAllText(Path.Combine(release, "check.txt"), check + "luamain,Android/lua/evil.ab," + Crc32.TextOf(evil) + "\n");
        using (var run = Boot())
        {
            Assert.False(run.HandedOver);
            Assert.Equal(FirstLang.FIRST_MSG_13 + "Android/lua/evil.ab", run.Work.shownText);
            Assert.True(run.Saw("Android/lua/evil.ab release check failed: not in the release manifest"));
            var kept = Path.Combine(h.OutDir, "Android/lua/lua_main.ab");
            // The bundle may be absent or genuine; any other content would mean that the refused
            // bytes were written over it.
            Assert.True(!File.Exists(kept) || File.ReadAllBytes(kept).SequenceEqual(genuine), "the refused main-script bundle was written");
        }
        // Starts again from the unchanged check text. The same kind of line naming the genuine
        // bundle boots, so the refusal above was due to the bundle and not to the line.
        File.WriteAllText(Path.Combine(release, "check.txt"), check + "luamain,Android/lua/lua_main.ab," + Crc32.TextOf(genuine) + "\n");
        using (var run = Boot()) Assert.True(run.HandedOver, run.Work.shownText);
    }

    /// <summary>
    /// A key file that is there but cannot be used must halt the start-up. Treating it like a
    /// missing one would turn verification off, as the test without release.pub shows.
    /// </summary>
    [Theory]
    [InlineData("not a key")]
    [InlineData("there but unreadable")]
    public void A_package_key_that_does_not_read_refuses_every_release(string kind)
    {
        var pub = Path.Combine(h.Package, ReleaseManifest.PublicKeyFileName);
        // The file has to go first, because a directory cannot be created where a file of the same
        // name stands.
        File.Delete(pub);
        // A directory in its place cannot be read, even by root.
        if (kind == "not a key") File.WriteAllText(pub, "not a key\n");
        else Directory.CreateDirectory(pub);
        using var run = Boot();
        Assert.True(run.Work.halted);
        Assert.Equal(FirstLang.FIRST_MSG_8, run.Work.shownText);
        Assert.True(run.Saw("release.pub refused"));
        AssertNothingOfTheReleaseKept();
    }

    [Fact]
    public void Without_release_pub_the_same_release_boots_unverified_and_says_so_once()
    {
        File.Delete(Path.Combine(h.Package, ReleaseManifest.PublicKeyFileName));
        // Unverified, even a replaced bundle with matching lists is taken: the CRC is all there is.
        var path = DownloadedPath();
        var bytes = File.ReadAllBytes(VersionFile(path));
        bytes[^1] ^= 0x55;
        // The same kind of change, a bundle with both lists rewritten, halts a start-up that has
        // the key.
        ReplaceWithConsistentLists(path, bytes);
        using var run = Boot();
        Assert.True(run.HandedOver, run.Work.shownText);
        // Exactly one line may say this, however many files are downloaded.
        Assert.Single(run.State.Lines, l => l.text.Contains("updates are not verified"));
        Assert.False(run.Saw("release verification on"));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(h.OutDir, path)));
        // A package without a key is logged but not reported to the collector.
        Assert.DoesNotContain(ApmReporter.reportedMessages, m => m.Contains("release.pub"));
    }

    /// <summary>The release's patches: file → patch entries; the demo release patches what its overlay changed.</summary>
    private ReleaseManifest Manifest() => ReleaseManifest.Parse(File.ReadAllBytes(VersionFile(ReleaseManifest.FileName)), out _);

    [Fact]
    public void Changed_files_arrive_as_patches_against_the_packaged_copy_and_the_size_counts_the_patches()
    {
        // Several entries may exist for one path, so paths are made distinct before they are
        // counted.
        var patched = Manifest().Patches.Select(p => p.Path).Distinct().ToList();
        Assert.NotEmpty(patched);
        using var run = Boot();
        Assert.True(run.HandedOver, run.Work.shownText);
        Assert.True(run.Saw($"patches for {patched.Count} files"));
        // No patch may fall back to the whole file here, or the equal bytes below would say
        // nothing about patching.
        Assert.False(run.Saw("not used"));
        foreach (var path in patched)
            Assert.Equal(File.ReadAllBytes(VersionFile(path)), File.ReadAllBytes(Path.Combine(h.OutDir, path)));
        // Sizes are rounded up to whole KB for each file before they are added, as in the lists. A
        // file of 5000 bytes counts 5 and its patch of 300 bytes counts 1. With a total of 10 KB
        // that already counts the patch, the log must say 10 instead of 10 - 1 + 5 = 14.
        long wholeUnits = patched.Sum(p => (new FileInfo(VersionFile(p)).Length + 1023) / 1024);
        long patchUnits = Manifest().Patches.GroupBy(p => p.Path).Sum(g => (g.First().Size + 1023) / 1024);
        Assert.True(run.Saw($"{run.Work.totalSize} KB to download instead of {run.Work.totalSize - patchUnits + wholeUnits} KB"), "size shown counts the patches");
        h.AssertFileListHonest();
    }

    /// <summary>
    /// The damaged patch and the other local copy keep the expected length, so a check of size
    /// alone would pass them; their content is what gives them away. The missing patch fails at the
    /// download.
    /// </summary>
    public static TheoryData<string, Action<SignedReleaseTests, DeltaPatchEntry>, string> BadPatches => new()
    {
        { "damaged patch", (t, p) => File.WriteAllBytes(t.VersionFile(p.File), new byte[p.Size]), "the patch is not the one the release signed" },
        { "missing patch", (t, p) => File.Delete(t.VersionFile(p.File)), "patch download" },
        { "other local copy", (t, p) => File.WriteAllBytes(Path.Combine(t.h.Package, p.Path), Enumerable.Repeat((byte)7, (int)p.FromSize).ToArray()), "the local copy is not the one the patch was made from" },
    };

    [Theory]
    [MemberData(nameof(BadPatches))]
    public void A_patch_that_cannot_be_used_falls_back_to_the_whole_file_in_the_same_start_up(string what, Action<SignedReleaseTests, DeltaPatchEntry> spoil, string reason)
    {
        var patch = Manifest().Patches.First(p => p.Path.EndsWith("lua_config.ab", StringComparison.Ordinal));
        spoil(this, patch);
        using var run = Boot();
        Assert.True(run.HandedOver, what + ": " + run.Work.shownText);
        // The text stops inside the bracket, so further detail may follow the reason in the log.
        Assert.True(run.Saw($"patch for {patch.Path} not used ({reason}"), what);
        Assert.Equal(File.ReadAllBytes(VersionFile(patch.Path)), File.ReadAllBytes(Path.Combine(h.OutDir, patch.Path)));
    }

    [Fact]
    public void A_replaced_patch_entry_breaks_the_signature()
    {
        // Puts a 1 before the digits, so a patch size of 250 becomes 1250. Patch entries are part
        // of the signed manifest, so this must refuse the release and not merely fall back to
        // whole files.
        Edit(VersionFile(ReleaseManifest.FileName), t => t.Replace("\"patchSize\": ", "\"patchSize\": 1"));
        using var run = Boot();
        Assert.False(run.HandedOver);
        AssertNothingOfTheReleaseKept();
    }
}
