/*
 * Starts the client in-process against tampered answers, release lists with unusable entries, and
 * update directories damaged or blocked beforehand. Most tests publish a release, spoil one thing,
 * complete a run and then read the log, the update directory and the server's request counts.
 * Where a bad entry is refused the start-up must still hand over, and where a file is lost it must
 * be fetched again. The last test skips the server and opens bundles through the resource
 * catalogue.
 */
using System.Text;
using Shell.Boot;
using Shell.Resources;
using Shell.Tests.Resources;

namespace Shell.Tests.Boot;

/// <summary>Start-ups against a server, list or earlier run that would wedge or take over the client.</summary>
public class HostileUpdateTests : IDisposable
{
    private readonly UpdateServer server = new();
    private readonly BootHarness h;

    public HostileUpdateTests()
    {
        h = new BootHarness(server.Pattern);
    }

    public void Dispose()
    {
        server.Dispose();
        h.Dispose();
    }

    [Fact]
    public void A_body_longer_than_its_listed_size_is_refused_before_it_is_read()
    {
        var files = server.Release("1.0.5", 2, 3000);
        var bad = files.Keys.First();
        // Only the served body changes; the list keeps the size and checksum of the real file.
        server.Tamper = (path, body) => path.EndsWith(bad) ? new byte[20_000_000] : body;
        using var run = new BootHarness.Run(h).Complete();
        // The 3000 bytes are listed as 3 units, which is 3072 bytes, and the limit in the message
        // is 4096, one unit more. A body of 20000000 is far past it.
        Assert.Equal("DLFAIL:" + bad, run.Work.shownText);
        // The listed size is 3 KiB units; the answer's announced length is refused without reading the body.
        Assert.True(run.Saw("download error: Body of 20000000 bytes refused: more than the 4096 expected"), run.State.AllText());
        // A checksum message would mean the body had been read. GetFiles throws on a missing
        // folder, so the temporary directory must also still exist after the failure.
        Assert.False(run.Saw("crc error"));
        Assert.Empty(Directory.GetFiles(h.TmpDir, "*.part", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Each row adds one entry whose name collides with a file the client manages itself.
    /// GameDefine.TXT shows that letter case does not get round the check, and the .part row
    /// collides with the name a partial download of a.ab would take.
    /// </summary>
    [Theory]
    [InlineData("version.txt", "version=9.9.9\n")]
    [InlineData("gameDefine.txt", "update_url=http://127.0.0.1:1/{0}/\n")]
    [InlineData("GameDefine.TXT", "update_url=http://127.0.0.1:1/{0}/\n")]
    [InlineData("releasekey.txt", "00")]
    [InlineData("filelist.txt", "Android/x.ab\t1\t1\n")]
    [InlineData("Android/res/a.ab.part", "x")]
    public void A_list_entry_with_a_name_the_update_directory_keeps_for_itself_is_refused(string name, string text)
    {
        var files = new Dictionary<string, byte[]> { ["Android/res/a.ab"] = new byte[] { 1, 2 }, [name] = Encoding.ASCII.GetBytes(text) };
        server.Publish("1.0.5", files);
        using (var run = new BootHarness.Run(h).Complete())
        {
            // A refused entry is skipped and logged for both lists, while the ordinary a.ab beside
            // it lets the start-up finish.
            Assert.True(run.HandedOver, run.Work.shownText);
            Assert.True(run.Saw("refused path in server filelist.txt: " + name));
            Assert.True(run.Saw("refused path in basefilelist.txt: " + name));
        }
        Assert.DoesNotContain(name, h.ReadOut("filelist.txt"));
        // The file may be absent or may exist with the client's own content, as filelist.txt does;
        // only the served text must not be there.
        Assert.NotEqual(text, File.Exists(Path.Combine(h.OutDir, name)) ? h.ReadOut(name) : null);

        // The client still follows the server: a later release is fetched as usual.
        server.Publish("1.0.6", new() { ["Android/res/b.ab"] = new byte[] { 3 } });
        // Had the false version 9.9.9 or the dead update_url taken hold, this start would not find
        // release 1.0.6, so the single request for b.ab proves that neither did.
        using var next = new BootHarness.Run(h).Complete();
        Assert.True(next.HandedOver, next.Work.shownText);
        Assert.Equal(1, server.Requests("1.0.6/Android/res/b.ab"));
        h.AssertFileListHonest();
    }

    [Fact]
    public void What_an_earlier_run_left_in_the_way_is_cleared_and_the_file_fetched()
    {
        // A complete first run sets up the update directory, so the obstacles below are met by a
        // later start.
        new BootHarness.Run(h).Complete().Dispose();
        // A file where a folder belongs in the temporary directory, a folder where a file belongs in the update directory.
        h.WriteTmp("Android/filler", new byte[] { 9 });
        Directory.CreateDirectory(Path.Combine(h.OutDir, "Android/res/old.ab/inner"));
        // large.ab needs Android/filler to be a folder where a file now lies, and old.ab needs a
        // file where a non-empty folder now stands.
        server.Publish("1.0.5", new() { ["Android/filler/large.ab"] = new byte[5000], ["Android/res/old.ab"] = new byte[] { 4 } });
        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver, run.Work.shownText);
        Assert.Equal(5000, new FileInfo(Path.Combine(h.OutDir, "Android/filler/large.ab")).Length);
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(Path.Combine(h.OutDir, "Android/res/old.ab")));
        h.AssertFileListHonest();
    }

    [Fact]
    public void A_list_that_names_a_folder_of_another_entry_as_a_file_does_not_wedge_the_start_up()
    {
        var large = new byte[3000];
        server.Publish("1.0.5", new() { ["Android/filler/large.ab"] = large });
        // Android/filler is listed as a one-byte file and is also the folder of the next entry, so
        // both cannot exist on disk. The list is written by hand after Publish, replacing both
        // lists published for the release.
        var list = "Android/filler\t" + Crc32.TextOf(new byte[] { 1 }) + "\t1\nAndroid/filler/large.ab\t" + Crc32.TextOf(large) + "\t3\n";
        server.Write("1.0.5/filelist.txt", list);
        server.Write("1.0.5/basefilelist.txt", list);
        using (var run = new BootHarness.Run(h).Complete())
        {
            Assert.True(run.HandedOver, run.Work.shownText);
            Assert.True(run.Saw("refused path in basefilelist.txt: Android/filler (a folder of another entry)"));
        }
        Assert.True(File.Exists(Path.Combine(h.OutDir, "Android/filler/large.ab")));
        h.AssertFileListHonest();
    }

    [Fact]
    public void A_damaged_file_of_the_update_directory_is_fetched_again_on_the_next_start()
    {
        var files = server.Release("1.0.5", 3, 5000);
        new BootHarness.Run(h).Complete().Dispose();
        var hurt = files.Keys.ElementAt(1);
        var gone = files.Keys.ElementAt(2);
        var file = Path.Combine(h.OutDir, hurt);
        // Cutting the file to 100 bytes contradicts its listed 5 KiB (5000 bytes rounded up), so
        // the size alone gives the damage away.
        File.WriteAllBytes(file, files[hurt].AsSpan(0, 100).ToArray());
        File.Delete(Path.Combine(h.OutDir, gone));

        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver, run.Work.shownText);
        Assert.True(run.Saw("update file " + hurt + " damaged (100 bytes, listed 5 KiB): fetched again"));
        Assert.True(run.Saw("update file " + gone + " missing: fetched again"));
        Assert.Equal(files[hurt], File.ReadAllBytes(file));
        // Two requests are the first download and the repair; the untouched file stays at one, so
        // the repair does not fetch the whole release again.
        Assert.Equal(2, server.Requests("1.0.5/" + hurt));
        Assert.Equal(1, server.Requests("1.0.5/" + files.Keys.First()));
        h.AssertFileListHonest();
    }

    [Fact]
    public void A_bundle_of_the_update_directory_that_does_not_open_leaves_the_list()
    {
        using var f = new CatalogueFixture();
        // This file is listed and present but its content is no bundle, so the fault shows only
        // when an asset is loaded from it.
        f.AddOut("x/broken.ab", Encoding.ASCII.GetBytes("not a bundle at all"));
        f.AddOut("x/fine.ab", CatalogueFixture.Simple("x/fine.ab"));
        var rm = f.Start();
        var calls = new Calls();
        rm.LoadAsset("x/broken", calls.Callback, 0);
        Assert.True(f.StepUntil(() => calls.Count > 0));
        // The callback still comes, with a null object, so a caller waiting for the asset is not
        // left hanging.
        Assert.Null(calls.Obj);
        Assert.True(f.State.Saw("update file x/broken.ab does not open: dropped from the list, fetched again on the next start"));
        var list = File.ReadAllText(Path.Combine(f.OutDir, "filelist.txt"));
        Assert.DoesNotContain("x/broken.ab", list);
        // Only the broken entry may go; the sound bundle keeps its line.
        Assert.Contains("Android/x/fine.ab", list);
        Assert.Equal("0", File.ReadAllText(Path.Combine(f.OutDir, "initPack.txt")));
    }
}
