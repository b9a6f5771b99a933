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

    /// <summary>The client built next to this test assembly (same configuration).</summary>
    private static string ClientDll()
    {
        var dll = TestDirs.ClientDll;
        Assert.True(File.Exists(dll), "build the solution first: " + dll);
        return dll;
    }

    private Process Start()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { ClientDll(), "--headless", "--package", h.Package, "--data-dir", h.Data, "--update-url", server.Pattern })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private (int code, string output) RunToEnd(int seconds = 60)
    {
        using var p = Start();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            Assert.Fail("the client did not finish");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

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
        server.DelayMs = 15;
        var rng = new Random(20261222);
        int killedMidDownload = 0;
        for (int round = 0; round < 4; round++)
        {
            using var p = Start();
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            int servedBefore = server.Served.Count;
            var until = DateTime.UtcNow.AddSeconds(30);
            while (server.Served.Count <= servedBefore + 3 && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(2);
            Thread.Sleep(rng.Next(0, 250));
            if (!p.HasExited)
            {
                p.Kill(true); // SIGKILL
                if (Directory.Exists(h.TmpDir)) killedMidDownload++;
            }
            p.WaitForExit(10_000);
            h.AssertFileListHonest();
        }
        Assert.True(killedMidDownload >= 2, "kills that fell into a download: " + killedMidDownload);
        server.DelayMs = 0;
        var (code, output) = RunToEnd();
        Assert.True(code == 0, output);
        Assert.Contains("progress: 100%", output);
        Assert.Contains("hand-over started", output);
        h.AssertFileListHonest();
        var listed = File.ReadAllLines(Path.Combine(h.OutDir, "filelist.txt")).Where(l => l.Length > 0).Select(l => l.Split('\t')[0]).ToHashSet();
        Assert.Equal(files.Keys.ToHashSet(), listed);
        foreach (var (path, data) in files) Assert.Equal(data, File.ReadAllBytes(Path.Combine(h.OutDir, path)));
        Assert.False(Directory.Exists(h.TmpDir));
    }
}
