/*
 * Runs the headless client as a child process against a local update server and judges it by exit
 * status, printed lines and the files it leaves. BootHarness supplies the package and the data
 * directory, which stays the same across the runs of a test, so a start after a kill continues
 * from what the killed one left. The file list is checked after each kill and again after the
 * final complete run.
 */
using System.Diagnostics;
using Shell.Boot;

namespace Shell.Tests.Boot;

/// <summary>The headless client as a process: exit status, progress lines, and kills in the middle of a download.</summary>
public class HeadlessClientTests : IDisposable
{
    private readonly UpdateServer server = new();
    private readonly BootHarness h;

    public HeadlessClientTests()
    {
        h = new BootHarness("http://127.0.0.1:1/{0}/"); // replaced by --update-url
    }

    public void Dispose()
    {
        server.Dispose();
        h.Dispose();
    }

    // The test package has no scripts: the run gives up on them soon.
    private System.Diagnostics.ProcessStartInfo Client() => ClientProcess.StartInfo("--headless", "--package", h.Package, "--data-dir", h.Data,
        "--update-url", server.Pattern, "--" + BootConsole.ScriptStartSetting, "1");

    private Process Start() => Process.Start(Client())!;

    private (int code, string output) RunToEnd() => ClientProcess.Run(Client());

    [Fact]
    public void HaltsWithNonZeroStatusAndTheText()
    {
        File.Delete(Path.Combine(h.Package, "filelist.txt"));
        server.Write("version.txt", ""); // empty version text
        var (code, output) = RunToEnd();
        Assert.NotEqual(0, code);
        Assert.Contains("start-up halted: NOVERSION", output);
    }

    [Fact]
    public void KilledAtRandomMomentsTheNextStartCompletes()
    {
        var files = server.Release("2.0.0", 80, 20_000);
        // The delay on the answers stretches the download so that a kill can land inside it; it is
        // set back to 0 for the last run.
        server.DelayMs = 15;
        var rng = new Random(20261222);
        int killedMidDownload = 0;
        for (int round = 0; round < 4; round++)
        {
            using var p = Start();
            // Both pipes are drained in the background because a client whose output pipe fills up
            // would block.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            int servedBefore = server.Served.Count;
            // The wait ends once at least four more requests were served, when the client exits,
            // or after 30 seconds.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (server.Served.Count <= servedBefore + 3 && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(2);
            Thread.Sleep(rng.Next(0, 250));
            if (!p.HasExited)
            {
                p.Kill(true); // SIGKILL
                // The temporary directory exists only while a download is unfinished, as the last
                // assertion of this test confirms, so it marks a kill that hit one.
                if (Directory.Exists(h.TmpDir)) killedMidDownload++;
            }
            p.WaitForExit(10_000);
            h.AssertFileListHonest();
        }
        Assert.True(killedMidDownload >= 2, "kills that fell into a download: " + killedMidDownload);
        server.DelayMs = 0;
        var (code, output) = RunToEnd();
        Assert.Contains("progress: 100%", output);
        Assert.Contains("hand-over started", output);
        // The package has no scripts, so the smoke run fails after the complete download, saying why.
        Assert.True(code == BootConsole.ScriptsDidNotStart, output);
        Assert.Contains("start-up failed: the scripts did not start", output);
        h.AssertFileListHonest();
        // The path is the first tab-separated field of a line. The listed set must equal the
        // released set, so a missing or an extra entry fails.
        var listed = File.ReadAllLines(Path.Combine(h.OutDir, "filelist.txt")).Where(l => l.Length > 0).Select(l => l.Split('\t')[0]).ToHashSet();
        Assert.Equal(files.Keys.ToHashSet(), listed);
        foreach (var (path, data) in files) Assert.Equal(data, File.ReadAllBytes(Path.Combine(h.OutDir, path)));
        Assert.False(Directory.Exists(h.TmpDir));
    }
}
