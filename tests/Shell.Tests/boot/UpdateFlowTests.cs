/*
 * Checks the whole boot update: first download, resume, retries, version rules, halts and the
 * SDK's say in the hand-over. A test sets up server files and packaged or local files, runs
 * BootHarness.Run, and compares run.Work with the requests the server saw. Tests that need an
 * existing update directory complete one run first and dispose it before starting the next.
 * AssertFileListHonest closes many tests as a common check on the update directory. Server faults
 * are injected through Fail, Tamper and DelayMs, SDK answers through ScriptedSdk.
 */
using Shell.Boot;

namespace Shell.Tests.Boot;

public class UpdateFlowTests : IDisposable
{
    private readonly UpdateServer server = new();
    private readonly BootHarness h;

    public UpdateFlowTests()
    {
        h = new BootHarness(server.Pattern);
    }

    public void Dispose()
    {
        server.Dispose();
        h.Dispose();
    }

    /// <summary>
    /// Counts arrivals, so retries are included. Version and list files have no /Android/ in their
    /// path and are left out.
    /// </summary>
    private int FileRequests() => server.Served.Count(s => s.path.Contains("/Android/"));

    [Fact]
    public void FirstRunDownloadsTheBaseListAndTheSecondRunNothing()
    {
        var files = server.Release("1.0.5", 7);
        // The block disposes the first run before the second starts on the same directories.
        using (var run = new BootHarness.Run(h).Complete())
        {
            Assert.True(run.HandedOver, run.Work.shownText);
            Assert.True(run.Work.outDirCreated);
            Assert.Equal(100, run.Work.percent);
            Assert.Equal(7, run.Work.doneCount);
            // Only the nine characters of the prefix are compared, because the amounts after it
            // depend on the sizes.
            Assert.Equal("PROGRESS:", run.Work.shownText[..9]);
            Assert.True(run.Saw("download all done."));
            // The temporary directory has to be gone once the files are in the update directory.
            Assert.False(Directory.Exists(h.TmpDir));
            foreach (var (path, data) in files) Assert.Equal(data, File.ReadAllBytes(Path.Combine(h.OutDir, path)));
            // Files are asked for with their CRC as the cache-buster.
            Assert.All(server.Served.Where(s => s.path.StartsWith("1.0.5/Android/")),
                s => Assert.Equal(Crc32.TextOf(files[s.path["1.0.5/".Length..]]), s.buster));
            // One line per file: the list written locally must hold all seven downloads.
            Assert.Equal(7, h.ReadOut("filelist.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.Equal("1.0.5", FirstUtil.OutVersion);
            h.AssertFileListHonest();
        }
        // Remembered so that the second run can be shown to add no file request at all.
        int before = FileRequests();
        using (var run = new BootHarness.Run(h).Complete())
        {
            Assert.True(run.HandedOver);
            Assert.False(run.Work.outDirCreated);
            Assert.Equal(0, run.Work.needCount);
            Assert.True(run.Saw("PackVersion match ok"));
        }
        Assert.Equal(before, FileRequests());
        h.AssertFileListHonest();
    }

    [Fact]
    public void InterruptedUpdateResumesFromTheTemporaryDirectory()
    {
        var files = server.Release("1.0.5", 3);
        // This is file0.ab in practice, the first one added. It must differ from file1.ab, whose
        // temporary copy is spoiled below.
        var (donePath, doneData) = files.First();
        h.WriteTmp(donePath, doneData);
        h.WriteTmp("Android/res/file1.ab", new byte[] { 1, 2, 3 }); // stale: fetched again
        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver);
        Assert.True(run.Saw("download pass by: " + donePath));
        // The temporary copy has the listed content, so it is used without asking the server.
        Assert.Equal(0, server.Requests("1.0.5/" + donePath));
        // The bytes 1, 2, 3 do not match the listed CRC, so this file is downloaded once more in
        // full.
        Assert.Equal(1, server.Requests("1.0.5/Android/res/file1.ab"));
        Assert.Equal(files["Android/res/file1.ab"], File.ReadAllBytes(Path.Combine(h.OutDir, "Android/res/file1.ab")));
        h.AssertFileListHonest();
    }

    [Fact]
    public void ThreeFailuresThenSuccessCountNormally()
    {
        server.Release("1.0.5", 2);
        const string bad = "1.0.5/Android/res/file0.ab";
        // Attempts count from 1, so 1 to 3 get a 500 and the fourth succeeds. That is the last one
        // allowed, as the halting test below shows.
        server.Fail = (path, attempt) => path == bad && attempt <= 3;
        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver, run.Work.shownText);
        Assert.Equal(4, server.Attempts(bad));
        // Retries defeat caches with a time stamp instead of the CRC.
        var busters = server.Served.Where(s => s.path == bad).Select(s => s.buster).ToList();
        // The first request still carries the CRC and is skipped. A 32-bit CRC has at most ten
        // decimal digits, so more than 12 digits cannot be one.
        Assert.All(busters.Skip(1), b => Assert.True(b.Length > 12 && b.All(char.IsDigit)));
        Assert.True(run.Saw("download error: HTTP/1.1 500"));
        h.AssertFileListHonest();
    }

    /// <summary>
    /// The two ways a transfer can go wrong, each with the start of the text shown when the
    /// attempts run out.
    /// </summary>
    public static TheoryData<string, string> FourthFailures => new()
    {
        { "network", "DLFAIL:" },
        { "crc", "CRCFAIL:" },
    };

    [Theory]
    [MemberData(nameof(FourthFailures))]
    public void FourthFailureHaltsWithTheTextAndThePath(string kind, string prefix)
    {
        server.Release("1.0.5", 3);
        const string bad = "Android/res/file1.ab";
        // The network case answers 500 on every attempt. The crc case answers 200 with two wrong
        // bytes, so only the check of the content can catch it.
        if (kind == "network") server.Fail = (path, _) => path == "1.0.5/" + bad;
        else server.Tamper = (path, body) => path == "1.0.5/" + bad ? new byte[] { 9, 9 } : body;
        using var run = new BootHarness.Run(h).Complete();
        Assert.False(run.HandedOver);
        Assert.True(run.Work.halted);
        Assert.True(run.Work.updateFailed);
        Assert.Equal(prefix + bad, run.Work.shownText);
        // Both kinds share the same limit: the first request and three retries.
        Assert.Equal(4, server.Attempts("1.0.5/" + bad));
        if (kind == "crc") Assert.True(run.Saw(bad + " crc error! down:"));
        // Nothing committed: the update directory's list is still the empty one of the first run.
        Assert.Equal("", h.ReadOut("filelist.txt"));
        // The temporary directory survives a halt, which lets a later run resume from it.
        Assert.True(Directory.Exists(h.TmpDir));
        h.AssertFileListHonest();
    }

    [Fact]
    public void ManifestIsAcceptedWhateverItsCrc()
    {
        var files = new Dictionary<string, byte[]> { ["Android/Android"] = new byte[] { 1, 2, 3, 4 }, ["Android/a.ab"] = new byte[] { 5 } };
        // The list names a CRC that the four bytes do not have, while the served body stays
        // unchanged.
        server.Publish("1.0.5", files, new() { ["Android/Android"] = "deadbeef" });
        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver);
        // A single request shows that the mismatch did not trigger the retries an ordinary file
        // would get.
        Assert.Equal(1, server.Requests("1.0.5/Android/Android"));
        Assert.Equal(files["Android/Android"], File.ReadAllBytes(Path.Combine(h.OutDir, "Android/Android")));
    }

    [Fact]
    public void EntriesThatLeaveTheUpdateDirectoryAreRefused()
    {
        var files = server.Release("1.0.5", 2);
        server.Write("evil.ab", "x");
        var listText = File.ReadAllText(Path.Combine(server.Root, "1.0.5/basefilelist.txt")) + "../../evil.ab\t1\t1\n/tmp/evil.ab\t1\t1\n";
        // Release has already written the base list, so the two extra entries must be added after
        // it. One climbs out with "..", the other is an absolute path.
        server.Write("1.0.5/basefilelist.txt", listText);
        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver);
        // Refused entries are not counted as needed, and the run still completes with the two good
        // files.
        Assert.Equal(2, run.Work.needCount);
        Assert.True(run.Saw("refused path in basefilelist.txt: ../../evil.ab"));
        Assert.False(File.Exists(Path.Combine(h.Root, "evil.ab")));
        Assert.False(File.Exists(Path.Combine(h.Data, "evil.ab")));
        Assert.DoesNotContain("evil", h.ReadOut("filelist.txt"));
    }

    [Fact]
    public void SixFilesFiveStartAtOnceTheSixthWaits()
    {
        server.Release("1.0.5", 6, 500);
        // The delay keeps the first transfers open long enough to look at the queue.
        server.DelayMs = 100;
        using var run = new BootHarness.Run(h);
        // Stops at the first sight of an active request, so finding five of them shows that they
        // start together and not one per frame.
        Assert.True(run.Driver.StepUntilReal(() => run.Work.activeRequests.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(5, run.Work.activeRequests.Count);
        Assert.Equal(new[] { "Android/res/file5.ab" }, run.Work.waitingQueue);
        run.Complete();
        Assert.True(run.HandedOver);
        // The server's own peak confirms the limit of five from the other side of the connection.
        Assert.InRange(server.MaxInFlight, 1, 5);
    }

    [Fact]
    public void The_next_file_starts_the_moment_a_transfer_ends_without_waiting_for_a_frame()
    {
        server.Release("1.0.5", 12, 500);
        server.DelayMs = 50;
        using var run = new BootHarness.Run(h);
        // At this point five files are under way and seven are queued. Reaching 12 requests
        // without another step needs each ended transfer to start the next one itself.
        Assert.True(run.Driver.StepUntilReal(() => run.Work.activeRequests.Count == 5, TimeSpan.FromSeconds(10)));
        // No frame runs from here on: the lanes go through the queue by themselves.
        Assert.True(SpinWait.SpinUntil(() => FileRequests() == 12, 10_000), FileRequests() + " of 12 files requested");
        Assert.InRange(server.MaxInFlight, 1, 5);
        run.Complete();
        Assert.True(run.HandedOver, run.Work.shownText);
        h.AssertFileListHonest();
    }

    [Fact]
    public void HideModeUsesThePackagedListAndAsksNothingMore()
    {
        server.Release("1.0.5", 2);
        // The entry matches this package at version 1.0.0 and switches hide mode on, so the
        // published 1.0.5 must be ignored.
        server.Write("check.txt", "app_1.0.0;;;1\n");
        h.WritePackage("batfilelist.txt", "Android/x.ab\tab\t1\n");
        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver);
        // Not even version.txt is requested after the check file.
        Assert.Equal(new[] { "check.txt" }, server.Served.Select(s => s.path));
        Assert.Equal(new[] { "Android/x.ab" }, FirstResource.ServerFileDic.Keys);
        Assert.Equal("1.0.0", FirstUtil.OutVersion);
        // The {0} of the pattern is still unfilled here; only the package version has been
        // appended.
        Assert.Equal(server.Pattern + "1.0.0/", FirstUtil.LoadRootPath);
    }

    [Fact]
    public void NoCheckReadsButDoesNotApplyTheCheckFile()
    {
        // The check file below is the one that turns on hide mode in the previous test, so
        // nocheck=1 is what makes the difference.
        h.WritePackage("gameDefine.txt", "id=app\nupdate_url=" + server.Pattern + "\nnocheck=1");
        server.Release("1.0.5", 1);
        server.Write("check.txt", "app_1.0.0;;;1\n");
        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver);
        Assert.Equal("", FirstUtil.CheckHideCtr);
        // The release is downloaded as usual, which would not happen in hide mode.
        Assert.Equal(1, run.Work.doneCount);
    }

    [Fact]
    public void ServerVersionZeroFetchesNoLists()
    {
        server.Write("version.txt", "0\n");
        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver);
        Assert.False(run.Work.initPackDone);
        // The suffix also matches basefilelist.txt, so both lists are covered.
        Assert.DoesNotContain(server.Served, s => s.path.EndsWith("filelist.txt"));
    }

    /// <summary>
    /// Versions are compared as text, character by character. In 1.0.10 against 1.0.9 the fifth
    /// character decides: '1' is below '9', so the server counts as older. 1.0.91 starts with 1.0.9
    /// and is longer, so it counts as newer.
    /// </summary>
    [Theory]
    [InlineData("1", "1.0.10", false)]  // ordinal: 1.0.10 orders before 1.0.9
    [InlineData("1", "1.0.91", true)]
    [InlineData("0", "1.0.9", true)]    // initPack not done: fetched even when equal
    public void OrdinalVersionRule(string initPack, string serverVersion, bool fetches)
    {
        new BootHarness.Run(h).Complete().Dispose(); // creates the update directory
        // Written after the first run, so that these values are the ones the second run finds.
        h.WriteOut("version.txt", "version=1.0.9");
        h.WriteOut("initPack.txt", initPack);
        server.Release(serverVersion, 1);
        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver);
        Assert.True(run.Saw("CheckVer - MyVer:1.0.9 ServerVer:" + serverVersion));
        Assert.Equal(fetches, server.Served.Any(s => s.path == serverVersion + "/filelist.txt"));
    }

    [Fact]
    public void EmptyUpdateAddressHandsOverWithThePackage()
    {
        // With no address there is nothing to ask, so the run must finish from the package alone.
        h.WritePackage("gameDefine.txt", "id=app\nupdate_url=");
        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver);
        Assert.Equal(100, run.Work.percent);
        Assert.Empty(server.Served);
    }

    [Fact]
    public void UpdateUrlOptionReplacesTheConfiguredOne()
    {
        // The configured address does not lead to the test server, so a finished download proves
        // that the option was used.
        h.WritePackage("gameDefine.txt", "id=app\nupdate_url=http://127.0.0.1:1/{0}/");
        server.Release("1.0.5", 1);
        using var run = new BootHarness.Run(h, o => o.UpdateUrl = server.Pattern).Complete();
        Assert.True(run.HandedOver);
        Assert.Equal(1, run.Work.doneCount);
    }

    /// <summary>
    /// A first run needs all three files. A missing version and a missing list give different
    /// texts, and either list is enough to halt.
    /// </summary>
    [Theory]
    [InlineData("version.txt", "NOVERSION")]
    [InlineData("1.0.5/filelist.txt", "NOLIST")]
    [InlineData("1.0.5/basefilelist.txt", "NOLIST")]
    public void MissingServerFilesHalt(string missing, string text)
    {
        server.Release("1.0.5", 1);
        File.Delete(Path.Combine(server.Root, missing));
        using var run = new BootHarness.Run(h).Complete();
        Assert.False(run.HandedOver);
        Assert.Equal(text, run.Work.shownText);
    }

    [Fact]
    public void CommitFailureHaltsWithTheWriteText()
    {
        // Creates the update directory, so that the link can be placed in it before the real
        // update.
        new BootHarness.Run(h).Complete().Dispose();
        server.Release("1.0.5", 2);
        // A folder of the update directory that nothing can be written into, not even by root: a link into /proc.
        Directory.CreateDirectory(Path.Combine(h.OutDir, "Android"));
        File.CreateSymbolicLink(Path.Combine(h.OutDir, "Android/res"), "/proc/self");
        using var run = new BootHarness.Run(h).Complete();
        Assert.False(run.HandedOver);
        // The download itself works, as it goes to the temporary directory. Moving file0.ab into
        // the linked folder is what fails.
        Assert.Equal("WRITEFAIL:Android/res/file0.ab", run.Work.shownText);
        // Only the start is compared, because the rest of the message may vary.
        Assert.Contains(ApmReporter.reportedMessages, m => m.StartsWith("Write Error:Android/res/file0.ab"));
        h.AssertFileListHonest();
    }

    [Fact]
    public void ForcedUpdateStopsWorkersAndHoldsTheHandOver()
    {
        server.Release("1.0.5", 2);
        var sdk = new ScriptedSdk { UpdateCode = 4 };
        using var run = new BootHarness.Run(h, before: () => BootSeams.Sdk = sdk);
        // The result is not asserted here, so that on a timeout the next line reports the text
        // that was really shown.
        run.Driver.StepUntilReal(() => run.Work.shownText == "STOPPED", TimeSpan.FromSeconds(10));
        Assert.Equal("STOPPED", run.Work.shownText);
        Assert.False(run.HandedOver);
        // The stop takes effect before any file of the release is requested.
        Assert.Equal(0, FileRequests());
    }

    [Fact]
    public void ForcedUpdateHoldsAFinishedStartBack()
    {
        // Without an update address the start finishes by itself, so the stop flag is the only
        // thing left to hold it back.
        h.WritePackage("gameDefine.txt", "id=app\nupdate_url=");
        using var run = new BootHarness.Run(h, before: () => BootSeams.Sdk = new ScriptedSdk { UpdateCode = 4 });
        Assert.True(run.Driver.StepUntilReal(() => run.Work.downloadDone, TimeSpan.FromSeconds(10)));
        // Gives the hand-over ten frames in which it could wrongly happen.
        run.Driver.Step(10);
        Assert.True(run.Work.downloadDone);
        Assert.False(run.HandedOver);
        UpdateWork.IsStopUpdate = false; // the next update check clears it
        run.Driver.Step(2);
        Assert.True(run.HandedOver);
    }

    [Fact]
    public void SdkFailureIsShownAndTheStartGoesOn()
    {
        server.Release("1.0.5", 1);
        // The callback then gets false, "bad" and "{}", which make up the message checked below.
        var sdk = new ScriptedSdk { InitOk = false };
        using var run = new BootHarness.Run(h, before: () => BootSeams.Sdk = sdk).Complete();
        Assert.True(run.HandedOver);
        Assert.True(run.Work.sdkInitFailed);
        Assert.True(run.Saw("initFail: Msg:bad dataStr:{}"));
        Assert.Contains("initFail: Msg:bad dataStr:{}", ApmReporter.reportedMessages);
    }

    [Fact]
    public void MainScriptBundleIsFetchedAndChecked()
    {
        server.Release("1.0.5", 1);
        var lua = new byte[] { 7, 7, 7, 7 };
        // This bundle is not part of the published file lists; only the luamain line of check.txt
        // names it, with its path and CRC.
        server.Write("1.0.5/Android/lua/lua_x.ab", lua);
        server.Write("check.txt", "luamain,Android/lua/lua_x.ab," + Crc32.TextOf(lua) + "\n");
        using (var run = new BootHarness.Run(h).Complete())
        {
            Assert.True(run.HandedOver);
            // The bundle is stored under the fixed name lua_main.ab, whatever it is called on the
            // server.
            Assert.Equal(lua, File.ReadAllBytes(Path.Combine(h.OutDir, "Android/lua/lua_main.ab")));
        }
        // The CRC no longer fits the bundle, so the copy from the first run does not count as
        // current and the new download fails its check.
        server.Write("check.txt", "luamain,Android/lua/lua_x.ab,123\n");
        using (var run = new BootHarness.Run(h).Complete())
        {
            Assert.False(run.HandedOver);
            Assert.Equal("CRCFAIL:Android/lua/lua_x.ab", run.Work.shownText);
        }
    }

    /// <summary>
    /// Answers inside the call itself, with no delay or thread, so the outcome is fixed by the two
    /// fields. They must be set before the run starts; the defaults let it pass.
    /// </summary>
    private sealed class ScriptedSdk : IBootSdk
    {
        public bool InitOk = true;
        public int UpdateCode;
        public void InitSdkIos() { }
        public void LogLoadStartBeforeLogin() { }
        public void LogLoadFinishBeforeLogin() { }
        public void SetCallbackInitState(Action<bool, string, string> callback) => callback(InitOk, "bad", "{}");
        public void CheckUpdate(Action<int> callback) => callback(UpdateCode);
        public void Release(Action callback) => callback();
    }
}
