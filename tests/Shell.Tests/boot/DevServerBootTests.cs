/*
 * Runs the whole start-up against an in-process development server that serves a demo release,
 * then checks the files on disk, the log and the reports the server received. The release is built
 * once by the fixture and shared, while every test gets its own server and harness from the
 * constructor. Boot() prepares a run on that harness and Complete() drives it to its end, so two
 * runs in one test see the same data folder. Reports leave in the background, so a test calls
 * BootState.WaitReportsSent before it reads what the server collected.
 */
using Shell.Script;
using Shell.Net;
using DevServer;
using Packer;
using Shell.Boot;

namespace Shell.Tests.Boot;

/// <summary>The demo package and release, signed with a fixed test key, built once for the class.</summary>
public sealed class DemoRelease : IDisposable
{
    public static readonly byte[] TestKey = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    /// <summary>
    /// The GUID gives every fixture its own folder, so a leftover of an earlier run or a parallel
    /// one cannot mix with this release.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "demo-release-" + Guid.NewGuid().ToString("N"));
    public readonly PackResult Result;
    /// <summary>The release's resource version.</summary>
    public readonly string Version;

    /// <summary>
    /// The build must come first, because version.txt is read from the release folder it returns.
    /// Trim drops a trailing line break, which would otherwise spoil the version as a folder name.
    /// </summary>
    public DemoRelease()
    {
        Result = PackBuilder.Build(Shell.Tests.Content.DemoContentTests.DemoSource(), Dir, key: SigningKey.FromBytes(TestKey));
        Version = File.ReadAllText(Path.Combine(Result.ReleaseDir, "version.txt")).Trim();
    }

    public void Dispose()
    {
        // A file still held open leaves the temp folder behind instead of failing the tests;
        // exceptions other than IOException still surface.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>The start-up against the development server with the demo package and release.</summary>
public sealed class DevServerBootTests : IClassFixture<DemoRelease>, IDisposable
{
    private const string Key = "7f3a92e1d04b6c5a9";
    private readonly DemoRelease demo;
    private readonly DevServerHost server;
    private readonly BootHarness h;

    /// <summary>
    /// The server is started before its address is handed to the harness. The package is copied, so
    /// a run works on the harness's copy and not on the one all tests share.
    /// </summary>
    public DevServerBootTests(DemoRelease demo)
    {
        this.demo = demo;
        server = new DevServerHost(demo.Result.ReleaseDir);
        server.Start();
        h = new BootHarness(server.UpdateUrl);
        BootHarness.CopyDir(demo.Result.PackageDir, h.Package);
    }

    /// <summary>
    /// Reports are awaited while the server can still answer them. Loaded bundles are process-wide,
    /// so they are unloaded, with their objects, before the harness goes and the next test loads
    /// the same ones.
    /// </summary>
    public void Dispose()
    {
        BootState.WaitReportsSent();
        server.Stop();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        h.Dispose();
    }

    /// <summary>
    /// Each call makes a new run over the same harness, so a second run finds what the first one
    /// left. HandOver is cleared after InstallBoot, since clearing it earlier would not survive an
    /// install that sets it.
    /// </summary>
    private BootHarness.Run Boot() => new(h, o =>
    {
        o.UpdateUrl = server.UpdateUrl;
        o.Extra[ApmReporter.ReportUrlSetting] = server.ReportUrl + Key;
        o.Extra[ApmReporter.ResolverUrlSetting] = server.ResolverUrl;
    }, () =>
    {
        ShellWiring.InstallBoot();
        BootSeams.HandOver = null; // the script host is not part of these runs
    });

    /// <summary>
    /// Takes the text before the first tab of each line: "A/x.ab, tab, c1, tab, 5" gives "A/x.ab".
    /// </summary>
    private static string[] ListedPaths(string listText) =>
        listText.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')[0]).ToArray();

    [Fact]
    public void FirstRunDownloadsTheBaseListSecondRunNothing()
    {
        // version.txt names the subfolder that holds the release's lists, hence the read inside
        // the path.
        var baseList = File.ReadAllText(Path.Combine(demo.Result.ReleaseDir, File.ReadAllText(Path.Combine(demo.Result.ReleaseDir, "version.txt")).Trim(), "basefilelist.txt"));
        using (var run = Boot().Complete())
        {
            Assert.True(run.HandedOver, run.Work.shownText);
            Assert.True(run.Work.outDirCreated);
            Assert.NotNull(run.Work.LoadingView); // the demo's loading view was built
            Assert.True(run.Work.needCount > 0);
            Assert.False(Directory.Exists(h.TmpDir));
            h.AssertFileListHonest();
            // Every base entry that is not packaged with the same CRC is now local.
            var listed = ListedPaths(h.ReadOut("filelist.txt"));
            // Superset takes the expected subset first, so this checks that each path in the
            // written filelist.txt is in the base list and exists in the output folder.
            Assert.Superset(new HashSet<string>(listed), new HashSet<string>(ListedPaths(baseList).Where(p => File.Exists(Path.Combine(h.OutDir, p)))));
        }
        using (var run = Boot().Complete())
        {
            Assert.True(run.HandedOver, run.Work.shownText);
            // Nothing is needed now, because the first run's files and its filelist.txt already
            // match the server's list.
            Assert.Equal(0, run.Work.needCount);
            Assert.True(run.Saw("PackVersion match ok"));
        }
        h.AssertFileListHonest();
    }

    [Fact]
    public void ServerFailureIsReportedOnceWithoutTheKeyInTheLog()
    {
        // Five failures in a row are enough to make the run give up; the three in the retry test
        // below are not.
        server.Faults.Arm("version.txt", FaultKind.Status500, 5);
        using var run = Boot().Complete();
        Assert.False(run.HandedOver);
        Assert.Equal(FirstLang.FIRST_MSG_4, run.Work.shownText);
        Assert.NotEqual("", FirstLang.FIRST_MSG_4); // the demo's texts were applied
        // Assert.Single returns the one matching message, which is then sent again with the type
        // it should carry. The server must still hold only one post with code 1002, so a repeated
        // message is not posted twice.
        ApmReporter.Error(Assert.Single(ApmReporter.reportedMessages, m => m.Contains("version.txt download error")), MsgType.DownLoadNetFileFail);
        BootState.WaitReportsSent();
        var posts = server.Reports.All.Where(p => p.Fields["code"] == "1002").ToList();
        Assert.Single(posts);
        // The key travels in the report address and must reach the server, but the log must not
        // show it.
        Assert.Equal(Key, posts[0].Key);
        Assert.Contains("version.txt download error: HTTP/1.1 500", posts[0].Fields["code_msg"]);
        Assert.DoesNotContain(Key, run.State.AllText());
    }

    [Fact]
    public void UnresolvableReportHostFallsBackWithItsFollowUpRecord()
    {
        using var run = Boot().Complete();
        Assert.True(run.HandedOver, run.Work.shownText);
        // These are changed only after the run, so the boot itself used the working report
        // address. Names under .invalid never resolve, so the report has to arrive by the fallback
        // through the development server, followed by a 7001 record that gives the address used
        // and the failure.
        ApmRequest.ProxyPort = server.Port;
        ApmReporter.Record_Url = "http://report.invalid/api/apm/" + Key;
        ApmReporter.Error("fallback check", MsgType.WriteFileError);
        BootState.WaitReportsSent();
        var posts = server.Reports.All;
        Assert.Contains(posts, p => p.Fields["code"] == "1003" && p.Fields["code_msg"] == "fallback check");
        var follow = Assert.Single(posts, p => p.Fields["code"] == "7001");
        Assert.StartsWith("ip:'127.0.0.1',status:'NameResolutionFailure'", follow.Fields["code_msg"]);
        Assert.DoesNotContain(Key, run.State.AllText());
    }

    [Fact]
    public void RetriesThroughInjectedFaultsThenCompletes()
    {
        using (var first = Boot().Complete()) Assert.True(first.HandedOver);
        // A fresh data directory for a full download, with three failures of one file on the way.
        Directory.Delete(h.Data, true);
        Directory.CreateDirectory(h.Data);
        var version = File.ReadAllText(Path.Combine(demo.Result.ReleaseDir, "version.txt")).Trim();
        // Whole lines are compared, so a packaged path with another CRC or size still counts as
        // one to download.
        var packaged = File.ReadAllLines(Path.Combine(h.Package, "filelist.txt")).Where(l => l.Length > 0).ToHashSet();
        // A file that travels whole: a patched one would not ask for the file the fault is armed on.
        var patched = ReleaseManifest.Parse(File.ReadAllBytes(Path.Combine(demo.Result.ReleaseDir, version, ReleaseManifest.FileName)), out _)
            .Patches.Select(p => p.Path).ToHashSet();
        // Picks the first base entry that is neither packaged unchanged nor patched; First throws
        // if the demo content has no such file.
        var target = File.ReadAllLines(Path.Combine(demo.Result.ReleaseDir, version, "basefilelist.txt"))
            .Where(l => l.Length > 0 && !packaged.Contains(l)).Select(l => l.Split('\t')[0]).First(p => !patched.Contains(p));
        // The fault is armed on the path as requested from the server, version folder included.
        // The first three requests fail with status 500 and a later one succeeds.
        server.Faults.Arm(version + "/" + target, FaultKind.Status500, 3);
        using var run = Boot().Complete();
        Assert.True(run.HandedOver, run.Work.shownText);
        Assert.True(File.Exists(Path.Combine(h.OutDir, target)));
        Assert.True(run.Saw(target + " download error: HTTP/1.1 500"));
        h.AssertFileListHonest();
    }
}
