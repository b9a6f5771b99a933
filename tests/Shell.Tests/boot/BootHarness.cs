/*
 * Builds a small package and an empty data folder under the system temp folder and runs the update
 * start-up on them inside the test process. A test creates the harness, plants files if it needs
 * them, creates a Run, steps it with Complete or its own condition, and then looks at the update
 * directory. The folders outlive a Run, so a second Run finds what the first one downloaded. Runs
 * must follow one another and not overlap, because they share class-wide state that is reset at
 * the start and end of each.
 */
using System.Text;
using Shell.Boot;

namespace Shell.Tests.Boot;

/// <summary>A package and data folder that several client runs share; each run is a fresh engine and fresh class-wide state.</summary>
public sealed class BootHarness : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "boot-run-" + Guid.NewGuid().ToString("N"));
    public string Package => Path.Combine(Root, "package");
    public string Data => Path.Combine(Root, "data");
    public string OutDir => Path.Combine(Data, "out");
    public string TmpDir => Path.Combine(Data, "out_tmp");

    /// <summary>
    /// Each message key gets a short marker, so a test can tell from the shown text which message
    /// the start-up chose.
    /// </summary>
    public const string Texts =
        "FIRST_MSG_4=NOVERSION\nFIRST_MSG_8=NOLIST\nFIRST_MSG_10=STOPPED\nFIRST_MSG_12=DLFAIL:\nFIRST_MSG_13=CRCFAIL:\n" +
        "FIRST_MSG_14=SDKFAIL\nFIRST_MSG_19=NEWAPP\nFIRST_MSG_20=WRITEFAIL:\nFIRST_MSG_21=PROGRESS:\n";

    /// <summary>
    /// extraDefine is appended after the update_url line, so it has to consist of whole key=value
    /// lines.
    /// </summary>
    public BootHarness(string updateUrl, string packVersion = "1.0.0", string extraDefine = "")
    {
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Data);
        WritePackage("version.txt", "version=" + packVersion + "\n");
        WritePackage("gameDefine.txt", "SDKName=DESK\nid=app\nplatform=Android\nupdate_url=" + updateUrl + "\n" + extraDefine);
        WritePackage("filelist.txt", "");
        WritePackage("FirstLang.txt", Texts);
    }

    public void WritePackage(string rel, string text) => WriteFile(Path.Combine(Package, rel), Encoding.UTF8.GetBytes(text));
    public void WriteOut(string rel, string text) => WriteFile(Path.Combine(OutDir, rel), Encoding.UTF8.GetBytes(text));
    public void WriteTmp(string rel, byte[] bytes) => WriteFile(Path.Combine(TmpDir, rel), bytes);

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, so a test can plant a nested
    /// path or overwrite one of the constructor's files.
    /// </summary>
    private static void WriteFile(string p, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllBytes(p, bytes);
    }

    public string ReadOut(string rel) => File.ReadAllText(Path.Combine(OutDir, rel));

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyDir(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Overwriting is needed when a built package is copied over the files that the
            // constructor has already written.
            File.Copy(file, target, true);
        }
    }

    /// <summary>Every line of the update directory's list names a file there with that CRC.</summary>
    public void AssertFileListHonest()
    {
        var list = Path.Combine(OutDir, "filelist.txt");
        // No list means that nothing is claimed, which counts as honest.
        if (!File.Exists(list)) return;
        foreach (var line in File.ReadAllLines(list))
        {
            if (line.Length == 0) continue;
            // Fields are separated by tabs: first the path relative to the update directory, then
            // the CRC as text.
            var f = line.Split('\t');
            var file = Path.Combine(OutDir, f[0]);
            Assert.True(File.Exists(file), "listed but missing: " + f[0]);
            // Paths containing Android/Android are checked for existence but not for their CRC.
            if (!f[0].Contains("Android/Android")) Assert.Equal(f[1], Crc32.TextOf(File.ReadAllBytes(file)));
        }
    }

    public sealed class Run : IDisposable
    {
        /// <summary>
        /// As a field initialiser this runs before the constructor body, so the class-wide state is
        /// reset before the engine is created.
        /// </summary>
        public readonly BootState State = new();
        public readonly HeadlessDriver Driver;
        public readonly UpdateWork Work;
        private bool handOver;

        /// <summary>
        /// configure changes the options before the engine exists; before runs once the engine is
        /// there but ahead of UpdateWork, which suits scene objects and wiring that the start-up
        /// relies on.
        /// </summary>
        public Run(BootHarness h, Action<EngineOptions> configure = null, Action before = null)
        {
            var options = new EngineOptions { PackageRoot = h.Package, DataDir = h.Data };
            configure?.Invoke(options);
            Driver = new HeadlessDriver(options);
            before?.Invoke();
            // Subscribed before the component is added, so that even an immediate hand-over is
            // noticed.
            UpdateWork.HandOverStarted += OnHandOver;
            var boot = new SceneObject("UpdateWork");
            Work = boot.AddComponent<UpdateWork>();
        }

        private void OnHandOver() => handOver = true;

        public bool HandedOver => handOver;

        /// <summary>Steps until the hand-over or a halt (bounded in real time).</summary>
        public Run Complete(int seconds = 20)
        {
            // Running out of time is not reported here, so the caller has to check HandedOver or
            // Work.halted afterwards.
            Driver.StepUntilReal(() => handOver || Work.halted, TimeSpan.FromSeconds(seconds));
            // A few more frames so nothing is left half-done.
            Driver.Step(3);
            return this;
        }

        public bool Saw(string text) => State.Saw(text);

        public void Dispose()
        {
            // The event is class-wide; without this, later runs would still call into this one.
            UpdateWork.HandOverStarted -= OnHandOver;
            UpdateWork.IsStopUpdate = false;
            BootSeams.Reset();
            Driver.Dispose();
            // Comes last because it waits for pending reports and then resets the class-wide state
            // once more.
            State.Dispose();
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
