/*
 * Checks how ResourceManager merges the package, update directory and server lists into one
 * catalogue, and how loads and the hot update then act on it. Most tests fill a CatalogueFixture
 * with bundles, call Start, then load through a Calls callback and step the fixture until the
 * answer arrives. The catalogue dictionaries are static on ResourceManager, so a test that builds
 * two catalogues must reset them in between. Everything the lists depend on,
 * FirstUtil.PriorityList included, has to be set before Start.
 */
using Shell.Boot;
using Shell.Resources;
using Shell.Tests.Boot;

namespace Shell.Tests.Resources;

public class CatalogueTests
{
    /// <summary>
    /// The name is lower-cased and the extension of its last segment gives way to .ab. A dot in a
    /// folder name is no extension, so "a.b/c" becomes "a.b/c.ab".
    /// </summary>
    [Theory]
    [InlineData("UI/Login.bytes", "ui/login.ab")]
    [InlineData("ui/login", "ui/login.ab")]
    [InlineData("ui/login.ab", "ui/login.ab")]
    [InlineData("Prefab/UI/Common/FontPrefab", "prefab/ui/common/fontprefab.ab")]
    [InlineData("shader/ui/ui-default-gray.ab", "shader/ui/ui-default-gray.ab")]
    [InlineData("a.b/c", "a.b/c.ab")]
    public void RequestedPathsMapToBundleNames(string path, string bundle) =>
        Assert.Equal(bundle, ResourceManager.BundleNameOf(path));

    [Fact]
    public void BothSpellingsOfAPathGetTheSameAsset()
    {
        using var f = new CatalogueFixture();
        f.AddPackage("ui/login.ab", CatalogueFixture.Simple("ui/login.ab", "packaged"));
        var rm = f.Start();
        var a = new Calls();
        var b = new Calls();
        rm.LoadAsset("UI/Login.bytes", a.Callback, 0);
        Assert.True(f.StepUntil(() => a.Count > 0));
        rm.LoadAsset("ui/login", b.Callback, 0);
        // Nothing steps the fixture between the call and this check, so the callback must have run
        // inside LoadAsset.
        Assert.Equal(1, b.Count); // cached: answered at once
        var text = Assert.IsType<TextAsset>(a.Obj);
        Assert.Equal("packaged", text.Text);
        Assert.Same(text, b.Obj);
        // Each load takes its own reference, under the bundle name and not under the spelling
        // asked for.
        Assert.Equal(2, rm.refCountDic["ui/login.ab"]);
    }

    [Fact]
    public void ListsAreSortedByLocationWithTheServerFirst()
    {
        using var f = new CatalogueFixture();
        var same = CatalogueFixture.Simple("x/same.ab");
        f.AddPackage("x/same.ab", same);
        f.AddServer("x/same.ab", same);                        // same CRC as the package: not listed
        var stored = CatalogueFixture.Simple("x/stored.ab");
        f.AddOut("x/stored.ab", stored);
        f.AddServer("x/stored.ab", stored);                    // same CRC as the update directory: not listed
        // The server does not list this one, so only the order of package and update directory
        // decides: the update directory wins.
        f.AddPackage("x/newer.ab", CatalogueFixture.Simple("x/newer.ab", "package"));
        f.AddOut("x/newer.ab", CatalogueFixture.Simple("x/newer.ab", "update dir"));
        f.AddOut("x/both.ab", CatalogueFixture.Simple("x/both.ab", "update dir"));
        f.AddServer("x/both.ab", CatalogueFixture.Simple("x/both.ab", "server"));
        f.AddServer("x/remote.ab", CatalogueFixture.Simple("x/remote.ab", "server"));
        var rm = f.Start();

        Assert.False(ResourceManager.serverFileDic.ContainsKey("x/same.ab"));
        Assert.False(ResourceManager.serverFileDic.ContainsKey("x/stored.ab"));
        // Only x/both.ab, whose CRC differs from the stored copy, and x/remote.ab, which exists
        // nowhere else, are left to fetch.
        Assert.Equal(2, rm.updateInfo.AllCount);
        Assert.Equal(f.Sizes["Android/x/both.ab"] + f.Sizes["Android/x/remote.ab"], rm.updateInfo.AllSize);
        // The fixture's lists key files with the "Android/" prefix; the catalogue's dictionaries
        // drop it.
        Assert.Equal(f.Sizes["Android/x/remote.ab"], ResourceManager.fileSizeDic["x/remote.ab"]);

        string Load(string path)
        {
            var c = new Calls();
            rm.LoadAsset(path, c.Callback, 0);
            Assert.True(f.StepUntil(() => c.Count > 0));
            return ((TextAsset)c.Obj).Text;
        }
        Assert.Equal("update dir", Load("x/newer"));
        // An older copy lies in the update directory, yet the load fetches the server's, because a
        // server entry goes before both local places.
        Assert.Equal("server", Load("x/both"));
        Assert.Contains("x/both.ab", f.Fetched);
        // The fetched copy now lies in the update directory and is listed there.
        Assert.True(File.Exists(Path.Combine(f.OutDir, "Android/x/both.ab")));
        Assert.False(ResourceManager.serverFileDic.ContainsKey("x/both.ab"));
        Assert.Equal(f.Remote["Android/x/both.ab"], ResourceManager.sdFileDic["x/both.ab"]);

        Assert.True(rm.ContainAsset("Lua/Lua_Main"));
        // A file that only the server has does not count as contained.
        Assert.False(rm.ContainAsset("x/remote"));
        // The timeout is the listed size divided by 100 plus 10, so a size of 300 gives 13. An
        // unlisted name gets the bare 10.
        Assert.Equal(10, rm.GetTimeOut("unknown"));
        Assert.Equal(f.Sizes["Android/x/remote.ab"] / 100 + 10, rm.GetTimeOut("x/remote.ab"));
    }

    /// <summary>
    /// Each line holds key, CRC and an optional size, parted by tabs. In the first row b.ab has CRC
    /// 9 both on the server and in the update directory, so the package's 2 does not matter; c.ab
    /// (3 against 4) and the new d.ab are the ones to fetch.
    /// </summary>
    public static TheoryData<string, string, string> ListTexts => new()
    {
        // package, update directory, server
        { "A/a.ab\t1\t10\nA/b.ab\t2\t20\nA/c.ab\t3", "A/b.ab\t9\t21", "A/a.ab\t1\t10\nA/b.ab\t9\t22\nA/c.ab\t4\t30\nA/d.ab\t5" },
        // the server drops a packaged file, adds one in between and lists the rest in another order
        { "A/a.ab\t1\t10\nA/b.ab\t2\nA/c.ab\t3\t30\nA/e.ab\t6\t60", "", "A/a.ab\t1\nA/new.ab\t7\t70\nA/e.ab\t6\nA/c.ab\t8\t31" },
        // two keys give one name: the later package CRC is the name's, and the server is compared with that one
        { "A/x/a.ab\t1\t10\nB/x/a.ab\t2\t20\nA/y.ab\t3", "", "A/x/a.ab\t1\nB/x/a.ab\t2\nA/y.ab\t3" },
        { "A/x/a.ab\t1\t10\nB/x/a.ab\t2\t20", "", "B/x/a.ab\t2\nA/x/a.ab\t1" },
    };

    [Theory]
    [MemberData(nameof(ListTexts))]
    public void ListsReadSharingTheirStringsGiveTheSameCatalogue(string appText, string sdText, string serverText)
    {
        using var f = new CatalogueFixture();
        string Build(bool share)
        {
            var sizes = new Dictionary<string, int>();
            var app = FileList.Parse(appText, sizes, "package", 0);
            // With share on, the package list is handed to the other two parses so they can reuse
            // its strings. That may save memory but must not change the outcome.
            var sd = FileList.Parse(sdText, sizes, "local", 0, share ? app : null);
            var server = FileList.Parse(serverText, sizes, "server", 0, share ? app : null);
            // Without this the second build would start from the static dictionaries the first one
            // filled.
            ResourceManager.ResetCatalogue();
            var rm = f.Rm;
            rm.BuildCatalogue(app, sd, server, sizes);
            // Sorting by key hides dictionary order, which carries no meaning here. The hot update
            // list below is joined unsorted, so its order is compared too.
            static string Of<T>(Dictionary<string, T> d) => string.Join(",", d.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value));
            return string.Join(" | ", Of(ResourceManager.appFileDic), Of(ResourceManager.sdFileDic), Of(ResourceManager.serverFileDic),
                Of(ResourceManager.fileSizeDic), string.Join(",", rm.hotUpdateList), rm.updateInfo.AllSize);
        }
        Assert.Equal(Build(false), Build(true));
    }

    [Fact]
    public void PriorityNamesAreTakenFirstAndUnknownPathsAnswerAtOnce()
    {
        using var f = new CatalogueFixture();
        foreach (var n in new[] { "p/a.ab", "p/b.ab", "p/c.ab" }) f.AddServer(n, CatalogueFixture.Simple(n));
        FirstUtil.PriorityList = new List<string> { "p/a.ab", "p/missing.ab" };
        using var console = new ConsoleCapture();
        var rm = f.Start();
        // Taken first means standing last in the list. The priority name p/missing.ab is not on
        // the server and adds no entry, so the count stays at 3.
        Assert.Equal("p/a.ab", rm.hotUpdateList[^1]);
        Assert.Equal(3, rm.hotUpdateList.Count);

        var c = new Calls();
        rm.LoadAsset("no/such", c.Callback, 0);
        Assert.Null(c.Obj);
        Assert.True(console.Any("请求错误的路径:no/such"));
        rm.LoadAsset("", c.Callback, 0);
        // Both calls were answered without a step; the counter runs on over all the loads in this
        // test.
        Assert.Equal(2, c.Count);
        // An unlisted name is unknown, whatever it looks like.
        rm.LoadAsset("../no/such", c.Callback, 0);
        Assert.Equal(3, c.Count);
        Assert.True(console.Any("请求错误的路径:../no/such"));
        Assert.False(console.Any("Write Error:"));
    }

    [Fact]
    public void ANameThatWouldLeaveTheUpdateDirectoryIsRefusedWithAWriteRecord()
    {
        using var f = new CatalogueFixture();
        var evil = CatalogueFixture.Simple("evil.ab");
        // The file is served and listed with a matching CRC, so neither a missing file nor a bad
        // checksum can be what stops it.
        f.Served["../../evil.ab"] = evil;
        f.Remote["Android/../../evil.ab"] = Crc32.TextOf(evil);
        // Records go to the fixture's own server, where the test can read them back.
        Shell.Net.RecordMsg.recordUrl = f.Server.BaseUrl + "/record";
        using var console = new ConsoleCapture();
        var rm = f.Start();

        var c = new Calls();
        rm.LoadAsset("../../evil", c.Callback, 0);
        Assert.Null(c.Obj);
        rm.StartHotUpdate(1);
        Assert.True(f.StepUntil(() => !rm.isHotUpdating));
        // A refused file still counts as handled; otherwise the hot update would never reach its
        // end.
        Assert.Equal(1, rm.updateInfo.CurrCount);
        Assert.True(console.Any("Write Error:../../evil.ab"));
        Assert.DoesNotContain("../../evil.ab", f.Fetched);
        // From the Android folder of the update directory, "../../" climbs to the folder that
        // holds the update directory.
        Assert.False(File.Exists(Path.Combine(f.Data, "evil.ab")));
        Assert.False(File.Exists(Path.Combine(f.Root, "evil.ab")));
        // Records are sent in the background, so the request may not have arrived before this
        // wait.
        BootState.WaitReportsSent();
        Assert.Contains(f.Server.Requests, r => r.Target == "/record" && r.BodyText.Contains("code=3005"));
    }
}
