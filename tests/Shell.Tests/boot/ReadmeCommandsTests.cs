using System.Diagnostics;

namespace Shell.Tests.Boot;

/// <summary>
/// The README's stand-alone flow as a person types it from the repository root of a fresh clone: the
/// packer builds the demo, the dev servers serve it, the headless client boots against them and opens a
/// session with the game server. The clone gets this checkout's build outputs, so the commands run
/// with --no-build (and the configuration of these tests) but are otherwise as the README writes them.
/// </summary>
public sealed class ReadmeCommandsTests : IDisposable
{
    private static readonly string[] Projects = { "tools/Packer", "tools/DevServer", "src/Shell.Desktop" };
    private readonly TempDir dir = new();
    private readonly string clone;
    private readonly string home;

    public ReadmeCommandsTests()
    {
        clone = Path.Combine(dir.Path, "clone");
        home = Path.Combine(dir.Path, "home");
        Directory.CreateDirectory(home);
        var (code, output) = Run("git", new[] { "clone", "-q", TestDirs.RepoRoot, clone }, dir.Path);
        Assert.True(code == 0, "git clone: " + output);
        foreach (var project in Projects)
            foreach (var sub in new[] { "bin", "obj" })
                BootHarness.CopyDir(Path.Combine(TestDirs.RepoRoot, project, sub), Path.Combine(clone, project, sub));
    }

    public void Dispose() => dir.Dispose();

    private ProcessStartInfo Info(string file, IEnumerable<string> args, string workDir)
    {
        var psi = new ProcessStartInfo(file)
        {
            WorkingDirectory = workDir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The packer's development key goes to this home, not the user's; the packages stay where they are.
        var user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        psi.Environment["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES") ?? Path.Combine(user, ".nuget", "packages");
        psi.Environment["DOTNET_CLI_HOME"] = Environment.GetEnvironmentVariable("DOTNET_CLI_HOME") ?? user;
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("DISPLAY");
        return psi;
    }

    private (int Code, string Output) Run(string file, IEnumerable<string> args, string workDir) => ClientProcess.Run(Info(file, args, workDir), 120);

    /// <summary>"dotnet run --project P -- ARGS" in the clone's root.</summary>
    private IEnumerable<string> DotnetRun(string project, params string[] args)
    {
        var run = new List<string> { "run", "--no-build", "--project", project };
        if (ClientProcess.Configuration != "Debug") run.AddRange(new[] { "-c", ClientProcess.Configuration });
        run.Add("--");
        run.AddRange(args);
        return run;
    }

    [Fact]
    public void Packer_dev_servers_and_headless_client_work_as_typed_from_the_repository_root()
    {
        var (code, output) = Run("dotnet", DotnetRun("tools/Packer", "build", "demo", "build/demo"), clone);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(clone, "build", "demo", "package", "version.txt")), output);

        using var servers = Process.Start(Info("dotnet", DotnetRun("tools/DevServer", "--release", "build/demo/release"), clone))!;
        try
        {
            var lines = new Dictionary<string, string>();
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!lines.ContainsKey("game server") && DateTime.UtcNow < until)
            {
                var line = servers.StandardOutput.ReadLine();
                if (line == null) break;
                int colon = line.IndexOf(": ", StringComparison.Ordinal);
                if (colon > 0) lines[line[..colon]] = line[(colon + 2)..];
            }
            if (!lines.ContainsKey("game server"))
            {
                servers.StandardInput.Close();
                Assert.Fail("the dev servers printed: " + string.Join("\n", lines) + "\n" + servers.StandardError.ReadToEnd());
            }
            _ = servers.StandardOutput.ReadToEndAsync();

            // The smoke run: progress, then exit 0 once the scripts started.
            (code, output) = Run("dotnet", DotnetRun("src/Shell.Desktop", "--headless", "--package", "build/demo/package",
                "--data-dir", "build/client-data", "--update-url", lines["update server"]), clone);
            Assert.True(code == 0, output);
            Assert.Contains("progress: 100%", output);
            Assert.Contains("scripts started", output);

            // The client on the game server, with the key file named relative to the root, reports on.
            (code, output) = Run("dotnet", DotnetRun("src/Shell.Desktop", "--headless", "--frames", "240", "--package", "build/demo/package",
                "--data-dir", "build/client-data", "--update-url", lines["update server"], "--report-url", lines["report collector"],
                "--game-server", lines["game server"], "--netKeyFile", "demo/net/netkey.txt"), clone);
            Assert.True(code == 0, output);
            Assert.Contains("Socket sucessfully connected to：" + lines["game server"], output);
            Assert.Contains("Proto DoConnect", output);
            Assert.DoesNotContain("no net key loaded", output);
            Assert.DoesNotContain("reports are off", output);
        }
        finally
        {
            servers.StandardInput.Close();
            if (!servers.WaitForExit(10_000)) servers.Kill(true);
        }
    }
}
