/*
 * Runs the boot update against a loopback server and checks the size prompt, the packaged files
 * and the state of the update directory. xUnit creates a new instance of the class per test, so a
 * test starts with its own server folder and harness. A test publishes files, starts a
 * BootHarness.Run, steps it to a condition or to its end, then reads run.Work, server.Served and
 * the files on disk. Static hooks such as BootSeams.CreateLoadingView are replaced in the callback
 * handed to the run.
 */
using System.Text;
using Shell.Boot;

namespace Shell.Tests.Boot;

public class UpdateFlowMoreTests : IDisposable
{
    private readonly UpdateServer server = new();
    private readonly BootHarness h;

    public UpdateFlowMoreTests()
    {
        // Field initialisers run before this body, so the server already has its address here.
        h = new BootHarness(server.Pattern);
    }

    public void Dispose()
    {
        server.Dispose();
        h.Dispose();
    }

    /// <summary>
    /// Turns view calls into "name value" strings, so tests can match them whole or by prefix.
    /// </summary>
    private sealed class RecordingView : ILoadingView
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Both stay null until ShowAlert is called; tests step the run until one is set to know
        /// that the prompt is up.
        /// </summary>
        public Action Confirm, Cancel;
        public void SetLoadPerCent(int per) => Calls.Add("percent " + per);
        public void SetLoadInfo(string text) => Calls.Add("info " + text);
        public void SetOutVersion(string version) => Calls.Add("version " + version);
        public void SetVisibleLoadInfo(bool visible) => Calls.Add("visible " + visible);
        public void SetSlider(bool visible) => Calls.Add("slider " + visible);
        public void ShowLoading() => Calls.Add("loading");
        /// <summary>
        /// Returns without answering. The flow has to wait until the test invokes one of the kept
        /// callbacks.
        /// </summary>
        public void ShowAlert(float size, Action onConfirm, Action onCancel)
        {
            // The invariant culture keeps the decimal point, so a match on "alert 1.7" does not
            // depend on the machine's locale.
            Calls.Add("alert " + size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Confirm = onConfirm;
            Cancel = onCancel;
        }
    }

    [Fact]
    public void LargeDownloadOnCarrierAsksFirstAndConfirmStartsIt()
    {
        server.Release("1.0.5", 3, 600_000); // about 1.7 MB: more than 1024 size units
        var view = new RecordingView();
        using var run = new BootHarness.Run(h, o => o.Network = "carrier", () => BootSeams.CreateLoadingView = (_, _) => view);
        Assert.True(run.Driver.StepUntilReal(() => view.Confirm != null, TimeSpan.FromSeconds(10)));
        Assert.Contains(view.Calls, c => c.StartsWith("alert 1.7"));
        // The prompt comes before any file is requested; only paths below a version's Android
        // folder count here.
        Assert.Equal(0, server.Served.Count(s => s.path.Contains("/Android/")));
        view.Confirm();
        run.Complete();
        Assert.True(run.HandedOver);
        Assert.Contains("percent 100", view.Calls);
        Assert.Contains("version 1.0.5", view.Calls);
        Assert.Contains("loading", view.Calls);
        // The total is formatted by the same Megabytes method the flow uses, so this checks the
        // shape of the text and not the rounding.
        Assert.Contains(view.Calls, c => c.StartsWith("info PROGRESS:") && c.EndsWith("MB/" + UpdateWork.Megabytes(run.Work.totalSize) + "MB"));
    }

    [Fact]
    public void A_second_confirm_of_the_size_prompt_does_not_fetch_or_count_files_twice()
    {
        // Each file is listed as 196 units, so the total is 8 * 196 = 1568, enough to bring up the
        // prompt.
        var files = server.Release("1.0.5", 8, 200_000);
        var view = new RecordingView();
        using var run = new BootHarness.Run(h, o => o.Network = "carrier", () => BootSeams.CreateLoadingView = (_, _) => view);
        Assert.True(run.Driver.StepUntilReal(() => view.Confirm != null, TimeSpan.FromSeconds(10)));
        // Both calls happen with no frame stepped between them, so the second arrives before the
        // flow has moved on by a frame.
        view.Confirm();
        view.Confirm();
        run.Complete();
        Assert.True(run.HandedOver, run.Work.shownText);
        // A file counted twice would push doneCount past needCount.
        Assert.Equal(run.Work.needCount, run.Work.doneCount);
        foreach (var path in files.Keys) Assert.Equal(1, server.Requests("1.0.5/" + path));
        h.AssertFileListHonest();
    }

    [Fact]
    public void CancelOfTheSizePromptLeavesTheApplication()
    {
        // Two files of 586 units make 1172, still above the 1024 at which the prompt is expected.
        server.Release("1.0.5", 2, 600_000);
        var view = new RecordingView();
        using var run = new BootHarness.Run(h, o => o.Network = "carrier", () => BootSeams.CreateLoadingView = (_, _) => view);
        Assert.True(run.Driver.StepUntilReal(() => view.Cancel != null, TimeSpan.FromSeconds(10)));
        view.Cancel();
        // No step follows Cancel, so the quit request must be made inside the callback itself.
        Assert.True(run.Driver.Engine.QuitRequested);
    }

    [Fact]
    public void SmallDownloadStartsWithoutAskingOnCarrier()
    {
        // Sizes of 1000 and 1001 bytes round up to one unit each, so the total is 2.
        server.Release("1.0.5", 2, 1000);
        var view = new RecordingView();
        using var run = new BootHarness.Run(h, o => o.Network = "carrier", () => BootSeams.CreateLoadingView = (_, _) => view).Complete();
        Assert.True(run.HandedOver);
        Assert.DoesNotContain(view.Calls, c => c.StartsWith("alert"));
    }

    /// <summary>
    /// The input is in units of 1024 bytes: 1536 / 1024 = 1.5, and 1000 / 1024 = 0.9766 is rounded
    /// to 0.98. Trailing zeros are dropped, so zero shows as "0" and not "0.00".
    /// </summary>
    [Theory]
    [InlineData(1536, "1.5")]
    [InlineData(12544, "12.25")]
    [InlineData(1000, "0.98")]
    [InlineData(0, "0")]
    public void SizesShowAsMegabytesWithTwoDecimals(int size, string text)
    {
        Assert.Equal(text, UpdateWork.Megabytes(size));
    }

    [Fact]
    public void PackagedFilesAreDecodedWithThePackageKey()
    {
        const byte key = 0x5A;
        // Encodes a packaged file in place. XOR undoes itself, so a second call on the same file
        // would restore the plain text.
        void Xor(string rel)
        {
            var p = Path.Combine(h.Package, rel);
            File.WriteAllBytes(p, File.ReadAllBytes(p).Select(b => (byte)(b ^ key)).ToArray());
        }
        Xor("version.txt");
        Xor("gameDefine.txt");
        Xor("FirstLang.txt");
        server.Release("1.0.5", 1);
        // The key is static and has to be set before the run reads the packaged files. The files
        // on the server stay unencoded.
        using var run = new BootHarness.Run(h, before: () => FirstUtil.XorKey = key).Complete();
        Assert.True(run.HandedOver, run.Work.shownText);
        // These two values come from version.txt and FirstLang.txt, so they are right only if the
        // decoding worked.
        Assert.Equal("1.0.0", FirstUtil.PackVersion);
        Assert.Equal("DLFAIL:", FirstLang.FIRST_MSG_12);
    }

    [Fact]
    public void PackagedEntryIsListedOnlyWhenTheLocalFileMatches()
    {
        var same = new byte[] { 1, 2, 3 };
        var fresh = new byte[] { 4, 5 };
        // The packaged list carries the same CRCs that the server publishes below, so neither file
        // has to be downloaded.
        h.WritePackage("filelist.txt", $"Android/same.ab\t{Crc32.TextOf(same)}\nAndroid/stale.ab\t{Crc32.TextOf(fresh)}\n");
        // Nothing is published yet, so this run only prepares the update directory for the local
        // copies.
        new BootHarness.Run(h).Complete().Dispose();
        Directory.CreateDirectory(Path.Combine(h.OutDir, "Android"));
        File.WriteAllBytes(Path.Combine(h.OutDir, "Android/same.ab"), same);
        File.WriteAllBytes(Path.Combine(h.OutDir, "Android/stale.ab"), new byte[] { 9 }); // an old copy
        server.Publish("1.0.5", new() { ["Android/same.ab"] = same, ["Android/stale.ab"] = fresh, ["Android/new.ab"] = new byte[] { 7 } });
        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver);
        // Only new.ab is missing from the packaged list. stale.ab is not fetched either, but its
        // local bytes do not match, so it must stay out of the written list.
        Assert.Equal(1, run.Work.needCount);
        var listed = h.ReadOut("filelist.txt");
        Assert.Contains("Android/same.ab\t", listed);
        Assert.Contains("Android/new.ab\t", listed);
        Assert.DoesNotContain("Android/stale.ab", listed);
        h.AssertFileListHonest();
    }

    [Fact]
    public void MultiLanguageModeAddsTheLanguageToTheResourceRoot()
    {
        // The language th-TH has to be reduced to th, one of the entries in Langs.
        h.WritePackage("gameDefine.txt", "id=app\nupdate_url=" + server.Pattern + "\nLangs=cn,th,en");
        h.WritePackage("Langs/th/FirstLang.txt", "FIRST_MSG_8=THAI-NOLIST");
        // No file list is published, so the run halts. The text shown then also proves that the
        // Thai FirstLang.txt was loaded.
        server.Write("version.txt", "1.0.5\n");
        using var run = new BootHarness.Run(h, o => o.Language = "th-TH").Complete();
        Assert.False(run.HandedOver);
        Assert.Equal("THAI-NOLIST", run.Work.shownText);
        Assert.Contains(server.Served, s => s.path == "1.0.5/th/filelist.txt");
        Assert.Equal("th", run.Driver.Engine.Settings.GetString("LangKey"));
    }

    [Fact]
    public void NewerApplicationPackageShowsTheUpdateView()
    {
        h.WritePackage("gameDefine.txt", "SDKName=DESKIOS\nid=app\nupdate_url=" + server.Pattern);
        server.Write("version.txt", "1.0.5\n");
        // The file names start with the SDKName value. 1.1.0 is newer than the package's 1.0.0,
        // which leads to the update view instead of a download.
        server.Write("DESKIOS_apkversion.txt", "1.1.0\n");
        server.Write("DESKIOS_apkurl.txt", "http://example.invalid/app\n");
        bool shown = false;
        using var run = new BootHarness.Run(h, before: () => BootSeams.ShowUpdateView = _ => shown = true).Complete();
        Assert.True(shown);
        Assert.Equal("NEWAPP", run.Work.shownText);
        // The trailing line break of the served file must not end up in the address.
        Assert.Equal("http://example.invalid/app", FirstUtil.ApkUrl);
        Assert.Equal(100, run.Work.percent);
        Assert.False(run.HandedOver);
    }

    [Fact]
    public void TheTextFilesOfTheUpdateDirectoryAreWrittenWhole()
    {
        server.Release("1.0.5", 2);
        using var run = new BootHarness.Run(h).Complete();
        Assert.True(run.HandedOver);
        // Leftover .tmp or .part names would mean that a write was not carried through to its
        // final name.
        Assert.Empty(Directory.GetFiles(h.OutDir, "*.tmp*", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(h.OutDir, "*.part", SearchOption.AllDirectories));
        // This file holds the version of the package, not the 1.0.5 of the release.
        Assert.Equal("1.0.0", h.ReadOut("packversion.txt"));
    }
}
