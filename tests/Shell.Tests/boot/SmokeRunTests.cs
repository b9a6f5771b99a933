/*
 * Runs the headless client as a separate process against the demo's dev server and judges it by
 * its exit code, its output and the reports the server received. Smoke supplies the arguments the
 * runs share. Each call is a new process over the same data folder, so a second run in one test
 * starts from the update directory the first one filled.
 */
using DevServer;
using Shell.Boot;

namespace Shell.Tests.Boot;

/// <summary>The headless client process against the dev servers with the demo release: its exit status and its reports.</summary>
public sealed class SmokeRunTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DemoBoot demo;
    private DevServerHost server => demo.Server;
    private BootHarness h => demo.H;

    public SmokeRunTests(DemoRelease release) => demo = new DemoBoot(release);

    public void Dispose() => demo.Dispose();

    private (int Code, string Output) Smoke(params string[] more) =>
        ClientProcess.Run(new[] { "--headless", "--package", h.Package, "--data-dir", h.Data, "--update-url", server.UpdateUrl }.Concat(more).ToArray());

    [Fact]
    public void Succeeds_once_the_scripts_started_and_fails_with_the_cause_when_they_cannot()
    {
        var (code, output) = Smoke();
        Assert.True(code == 0, output);
        Assert.Contains("scripts started", output);

        // A garbled bundle in the update directory: the scripts never start, and the run says why.
        var config = Directory.GetFiles(h.OutDir, "lua_config.ab", SearchOption.AllDirectories).Single();
        File.WriteAllBytes(config, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 });
        (code, output) = Smoke("--" + BootConsole.ScriptStartSetting, "3");
        Assert.True(code == BootConsole.ScriptsDidNotStart, output);
        Assert.Contains("start-up failed: the scripts did not start", output);
        // The bundle's name may also occur earlier in the output, so the search starts at the
        // failure message, which has to name the cause.
        Assert.Contains("lua_config", output[output.IndexOf("start-up failed", StringComparison.Ordinal)..]);
    }

    [Theory]
    [InlineData("/nonexistent-package-folder", "package folder not found")]
    public void A_missing_package_is_refused_before_anything_starts(string package, string message)
    {
        var (code, output) = ClientProcess.Run("--headless", "--package", package, "--data-dir", h.Data);
        Assert.NotEqual(0, code);
        Assert.Contains(message, output);
        // The refusal must come before the client creates anything in its data folder.
        Assert.False(Directory.Exists(h.OutDir));
    }

    [Fact]
    public void The_collector_receives_the_start_up_report_and_the_error_records_under_its_key()
    {
        // A refused check file (the start-up goes on without it) gives a start-up report; a game server that refuses connections, error records.
        server.Faults.Arm("check.txt", FaultKind.Status500, 1);
        var (code, output) = Smoke("--frames", "400", "--report-url", server.ReportEndpoint, "--game-server", "127.0.0.1:1");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("reports are off", output);
        // The last reports may be recorded slightly after the process has ended, so they are
        // polled for up to five seconds. Running out of time does not fail here; the assertion on
        // code 4001 below does, and it shows the client's output.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!server.Reports.All.Any(p => p.Fields.GetValueOrDefault("code") == "4001") && DateTime.UtcNow < until) Thread.Sleep(20);
        var posts = server.Reports.All;
        Assert.All(posts, p => Assert.Equal(server.ReportKey, p.Key));
        Assert.Contains(posts, p => p.Fields["code"] == MsgType.DownLoadNetFileFail.ToString() && p.Fields["code_msg"].Contains("check.txt"));
        Assert.True(posts.Any(p => p.Fields["code"] == "4001"), output);
        // The key travels with each post but must not appear in what the client prints.
        Assert.DoesNotContain(server.ReportKey, output);
    }
}
