/*
 * Checks how the boot reads file lists and check.txt, refuses unsafe paths, works out what to
 * download and compares versions. Lists are lines of path, CRC and optional size split by tabs,
 * parsed into dictionaries that keep the order of the lines. Many results land in static tables of
 * FirstResource and FirstUtil, so each test holds a BootState, which also gives it the log to
 * search. Sizes sit in a table of their own that several lists fill, so the order in which lists
 * are parsed decides the size that remains.
 */
using Shell.Boot;

namespace Shell.Tests.Boot;

public class FileListTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every test and every theory row, so each has its own
    /// BootState, disposed when it ends.
    /// </summary>
    private readonly BootState state = new();
    public void Dispose() => state.Dispose();

    [Fact]
    public void ParsesFieldsAndSharesSizes()
    {
        // Three entries survive. The blank line, the line without tabs and the line with four
        // fields are dropped, while c.ab stays although its size is not a number. A missing size
        // reads as 0.
        FirstResource.InitServerFileList("Android/a.ab\tab12\t300\r\nAndroid/b.ab\tcd\n\nbad line\nx\ty\tz\tw\nAndroid/c.ab\t1\tnotanumber");
        var server = FirstResource.ServerFileDic;
        Assert.Equal(new[] { "Android/a.ab", "Android/b.ab", "Android/c.ab" }, server.Keys);
        Assert.Equal("ab12", server["Android/a.ab"]);
        Assert.Equal(300, FirstResource.GetFileSize("Android/a.ab"));
        Assert.Equal(0, FirstResource.GetFileSize("Android/b.ab"));

        // A list without the size keeps the size of the list that had it; a later size overwrites.
        FirstResource.InitBaseFileDic("Android/a.ab\tab12\nAndroid/b.ab\tcd\t7");
        Assert.Equal(300, FirstResource.GetFileSize("Android/a.ab"));
        Assert.Equal(7, FirstResource.GetFileSize("Android/b.ab"));
        // Both messages carry the same name, though the second comes from the base list; the
        // number at the end is the count of entries, 3 and then 2.
        Assert.True(state.Saw("[resource]_serverFileDic3"));
        Assert.True(state.Saw("[resource]_serverFileDic2"));
    }

    /// <summary>
    /// The rows cover parent steps at the start, middle and end, rooted and drive paths, a
    /// backslash, a "." segment, a home prefix and a control character.
    /// </summary>
    [Theory]
    [InlineData("../evil.ab")]
    [InlineData("Android/../../evil.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/evil.ab")]
    [InlineData("Android\\evil.ab")]
    [InlineData("Android/./x.ab")]
    [InlineData("~/x")]
    [InlineData("Android/..")]
    [InlineData("Android/x\u0007.ab")]
    public void PathsThatCouldLeaveTheDirectoryAreRefused(string path)
    {
        // Only the bad line is lost; the entry after it is still read. The refusal is both logged
        // and reported, and SafePath.Resolve answers null for the same path.
        FirstResource.InitBaseFileDic(path + "\tab\t1\nAndroid/ok.ab\tcd\t1");
        Assert.Equal(new[] { "Android/ok.ab" }, FirstResource.BaseFileDic.Keys);
        Assert.True(state.Saw("refused path in basefilelist.txt: " + path));
        Assert.Contains("refused path in basefilelist.txt: " + path, ApmReporter.reportedMessages);
        Assert.Null(SafePath.Resolve("/tmp/out/", path));
    }

    /// <summary>
    /// A path cannot be both a file and a folder on disk, so an entry that is a parent of another
    /// is dropped, whichever comes first. In the fourth row x/y and x/y/z both lie above x/y/z/w
    /// and go, while x/q stays. Whole segments count, so a/b/c does not clash with a/bc.
    /// </summary>
    [Theory]
    [InlineData("a/b\t1\na/b/c\t2", "a/b/c")]
    [InlineData("a/b/c\t2\na/b\t1", "a/b/c")]
    [InlineData("a/b/c\t1\na/b/d\t2\na/b\t3", "a/b/c a/b/d")]
    [InlineData("x/y\t1\nx/y/z/w\t2\nx/y/z\t3\nx/q\t4", "x/y/z/w x/q")]
    [InlineData("a/bc\t1\na/b/c\t2\nab\t3", "a/bc a/b/c ab")]
    public void AnEntryNamingAnotherEntrysFolderIsRefused(string text, string kept)
    {
        var map = FileList.Parse(text, new(), "test list", 0);
        Assert.Equal(kept.Split(' '), map.Keys);
    }

    [Fact]
    public void ALaterListSharesTheStringsOfAnEarlierOne()
    {
        var sizes = new Dictionary<string, int>();
        var app = FileList.Parse("A/w.ab\tc0\t1\nA/x.ab\tc1\t5\nA/y.ab\tc2\nA/v.ab\tc5\t2\nA/u.ab\tc6\t4", sizes, "package", 0);
        // Out of step with the package list: one file dropped, one added, two swapped.
        var server = FileList.Parse("A/x.ab\tc1\t6\nA/z.ab\tc4\t9\nA/v.ab\tc5\t3\nA/y.ab\tc3", sizes, "server", 0, app);
        // Fetches the key object stored in the map; an equal string would not do, because
        // Assert.Same compares references.
        string Key(Dictionary<string, string> map, string path) => map.Keys.Single(k => k == path);
        foreach (var path in new[] { "A/x.ab", "A/y.ab", "A/v.ab" }) Assert.Same(Key(app, path), Key(server, path));
        Assert.Same(app["A/x.ab"], server["A/x.ab"]);
        Assert.Same(app["A/v.ab"], server["A/v.ab"]);
        Assert.Equal(new[] { "A/x.ab", "A/z.ab", "A/v.ab", "A/y.ab" }, server.Keys);
        // The path of y.ab is shared but its CRC is not, since c2 became c3. Sizes follow the
        // later list, so x.ab goes from 5 to 6, and y.ab, which has none in either list, gives 0.
        Assert.Equal(("c3", "c4"), (server["A/y.ab"], server["A/z.ab"]));
        Assert.Equal((6, 0, 9, 3), (sizes["A/x.ab"], sizes.GetValueOrDefault("A/y.ab"), sizes["A/z.ab"], sizes["A/v.ab"]));
    }

    [Fact]
    public void WritesOneLinePerEntryWithSize()
    {
        // Only "a" has a known size, so "b" is written with 0. The last argument filters by path
        // and lets both entries through here.
        FirstResource._fileSizeDic["a"] = 5;
        var text = FileList.Write(new Dictionary<string, string> { ["a"] = "1f", ["b"] = "2" }, FirstResource.GetFileSize, p => p != "c");
        Assert.Equal("a\t1f\t5\nb\t2\t0\n", text);
    }

    [Fact]
    public void DownloadSetSkipsWhatIsHeldLocallyOrPackaged()
    {
        // A base entry is skipped when its CRC equals the local or the packaged one: sd.ab matches
        // locally, and pkg.ab matches the package although the local copy is stale. The other
        // three are needed, with a total of 30 + 40 + 0, as sd2.ab lists no size.
        FirstResource.InitAppFileList("A/pkg.ab\tp1\nA/changed.ab\told");
        FirstResource.InitSdFileList("A/sd.ab\ts1\nA/pkg.ab\tstale");
        FirstResource.InitBaseFileDic("A/sd.ab\ts1\t10\nA/pkg.ab\tp1\t20\nA/changed.ab\tnew\t30\nA/new.ab\tn\t40\nA/sd2.ab\tx");
        var list = DownloadSet.Compute(FirstResource.BaseFileDic, FirstResource.SdFileDic, FirstResource.AppFileDic, out var total);
        Assert.Equal(new[] { "A/changed.ab", "A/new.ab", "A/sd2.ab" }, list);
        Assert.Equal(70, total);
    }

    /// <summary>
    /// Versions are compared as text, character by character, not as numbers: "1.0.10" sorts before
    /// "1.0.9" because '1' is less than '9', and "2" sorts after "10". A prefix sorts before the
    /// longer text, and capitals before small letters.
    /// </summary>
    [Theory]
    [InlineData("1.0.10", "1.0.9", -1)]
    [InlineData("1.0", "1.0.0", -1)]
    [InlineData("2", "10", 1)]
    [InlineData("1.2", "1.2", 0)]
    [InlineData("b", "B", 1)]
    public void VersionsCompareOrdinally(string a, string b, int sign)
    {
        Assert.Equal(sign, FirstUtil.CompareVersion(a, b));
    }

    /// <summary>
    /// Semicolon lines fill the first set of dictionaries and pipe lines the set ending in 2. An
    /// empty address is not stored, but an empty last field is stored as "", which differs from a
    /// missing one.
    /// </summary>
    public static TheoryData<string, string, string, string> CheckLines => new()
    {
        // line, dictionary, key, value ("-" = absent)
        { "app_1;http://u/{0}/;http://s/list;1", "UpdateUrlDic", "app_1", "http://u/{0}/" },
        { "app_1;http://u/{0}/;http://s/list;1", "ServerListDic", "app_1", "http://s/list" },
        { "app_1;http://u/{0}/;http://s/list;1", "CheckDic", "app_1", "1" },
        { "app_1;;;", "UpdateUrlDic", "app_1", "-" },
        { "app_1;;;", "CheckDic", "app_1", "" },
        { "app_1;u", "CheckDic", "app_1", "-" },
        { "pkg|http://u2/|http://s2/", "UpdateUrlDic2", "pkg", "http://u2/" },
        { "pkg|http://u2/|http://s2/", "ServerListDic2", "pkg", "http://s2/" },
        { "pkg||http://s2/", "UpdateUrlDic2", "pkg", "-" },
        { "just text", "UpdateUrlDic", "just text", "-" },
    };

    [Theory]
    [MemberData(nameof(CheckLines))]
    public void CheckFileForms(string line, string dic, string key, string value)
    {
        string path = null, crc = null;
        CheckFile.Parse(line, ref path, ref crc);
        // The last arm takes every other name, so a row naming a further dictionary needs an arm
        // of its own or it is checked against ServerListDic2.
        var map = dic switch
        {
            "UpdateUrlDic" => FirstResource.UpdateUrlDic,
            "ServerListDic" => FirstResource.ServerListDic,
            "CheckDic" => FirstResource.CheckDic,
            "UpdateUrlDic2" => FirstResource.UpdateUrlDic2,
            _ => FirstResource.ServerListDic2,
        };
        Assert.Equal(value, map.TryGetValue(key, out var v) ? v : "-");
    }

    [Fact]
    public void CheckFileControlLines()
    {
        string path = null, crc = null;
        // Control lines are split by commas; luamain fills the two ref arguments, and ctr skips
        // its second field. A key that appears twice keeps the later address.
        CheckFile.Parse("luamain,Android/lua/main.ab,ab12\nctr,unused,p1,p2\nk;first\nk;second", ref path, ref crc);
        Assert.Equal(("Android/lua/main.ab", "ab12"), (path, crc));
        Assert.Equal(("p1", "p2"), (FirstUtil.CtrPara1, FirstUtil.CtrPara2));
        Assert.Equal("second", FirstResource.UpdateUrlDic["k"]);

        // A ctr line with one parameter clears the second instead of keeping p2. The refused
        // luamain path leaves the earlier path in place.
        CheckFile.Parse("ctr,x,only\nluamain,../../bin/evil,ff", ref path, ref crc);
        Assert.Equal(("only", ""), (FirstUtil.CtrPara1, FirstUtil.CtrPara2));
        Assert.Equal("Android/lua/main.ab", path);
        Assert.True(state.Saw("refused path in check.txt: ../../bin/evil"));
    }
}
