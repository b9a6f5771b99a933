using System.Diagnostics;

namespace Shell.Desktop;

/// <summary>
/// For a run without --package: builds the demo package and release when they are missing, starts the
/// dev servers as a child process on free loopback ports, and points the client at them.
/// </summary>
public sealed class DemoLauncher : IDisposable
{
    private Process servers;

    /// <summary>Bytes per second the update server may send (handed to the dev servers); 0 = no limit.</summary>
    public long Throttle { get; init; }
    public string PackageDir { get; private set; }
    public string UpdateUrl { get; private set; }
    public string GameServer { get; private set; }
    public string ReportUrl { get; private set; }
    public string ResolverUrl { get; private set; }
    public string NetKeyFile { get; private set; }

    /// <summary>The checkout this executable was built from (the folder holding Shell.sln), or null.</summary>
    public static string FindRepoRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Shell.sln")) && Directory.Exists(Path.Combine(dir.FullName, "demo"))) return dir.FullName;
        }
        return null;
    }

    /// <summary>Prepares the demo; false with a message when it cannot.</summary>
    public bool Prepare(out string error)
    {
        error = null;
        var root = FindRepoRoot();
        if (root == null) { error = "no --package given and no demo content found (run from the checkout, or pass --package DIR)"; return false; }
        var outDir = Path.Combine(root, "build", "demo");
        var key = Path.Combine(root, "demo", "net", "netkey.txt");
        if (File.Exists(key)) NetKeyFile = key;
        PackageDir = Path.Combine(outDir, "package");
        var releaseDir = Path.Combine(outDir, "release");
        if (!File.Exists(Path.Combine(PackageDir, "version.txt")) || !Directory.Exists(releaseDir) || DemoChangedSince(root, outDir))
        {
            Console.WriteLine("building the demo package and release ...");
            int code = RunDotnet(root, $"run --project \"{Path.Combine(root, "tools", "Packer")}\" -- build \"{Path.Combine(root, "demo")}\" \"{outDir}\"");
            if (code != 0) { error = "the packer failed (exit " + code + ")"; return false; }
            File.WriteAllText(Path.Combine(outDir, ".built"), DateTime.UtcNow.ToString("O"));
        }
        return StartServers(root, releaseDir, out error);
    }

    private static bool DemoChangedSince(string root, string outDir)
    {
        var stamp = Path.Combine(outDir, ".built");
        if (!File.Exists(stamp)) return true;
        if (!SignedWithCurrentKey(Path.Combine(outDir, "package"))) return true;
        var built = File.GetLastWriteTimeUtc(stamp);
        return PackInputs.Any(dir => Directory.Exists(Path.Combine(root, dir)) &&
            Directory.EnumerateFiles(Path.Combine(root, dir), "*", SearchOption.AllDirectories)
                .Any(f => !IsBuildOutput(f) && File.GetLastWriteTimeUtc(f) > built));
    }

    // The content, and the code that decides what the packer writes (its own, the bundle format, the
    // release files): a change to either makes the built demo stale.
    private static readonly string[] PackInputs =
    {
        "demo",
        Path.Combine("tools", "Packer"),
        Path.Combine("src", "Shell", "platform", "bundles"),
        Path.Combine("src", "Shell", "boot", "release"),
    };

    private static bool IsBuildOutput(string file) =>
        file.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar) ||
        file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar);

    /// <summary>The package's "release.pub" is the public half of the packer's development key (a new key means a new build).</summary>
    private static bool SignedWithCurrentKey(string packageDir)
    {
        var key = Shell.Boot.DevelopmentKey.ReadExisting();
        var pub = Path.Combine(packageDir, Shell.Boot.ReleaseManifest.PublicKeyFileName);
        if (key == null || !File.Exists(pub)) return false;
        try { return Shell.Boot.ReleaseSignature.ParseKeyText(File.ReadAllText(pub)) is { } bytes && bytes.AsSpan().SequenceEqual(Shell.Boot.ReleaseSignature.PublicKeyOf(key)); }
        catch (IOException) { return false; }
    }

    private bool StartServers(string root, string releaseDir, out string error)
    {
        error = null;
        var psi = new ProcessStartInfo("dotnet", $"run --project \"{Path.Combine(root, "tools", "DevServer")}\" -- --release \"{releaseDir}\"" + (Throttle > 0 ? $" --throttle {Throttle}" : ""))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        servers = Process.Start(psi);
        if (servers == null) { error = "the dev servers did not start"; return false; }
        var deadline = DateTime.UtcNow.AddSeconds(120);
        var output = servers.StandardOutput;
        Task<string> pending = null;
        // The update server's line comes first; the game server's last, or not at all when it cannot start.
        while (DateTime.UtcNow < deadline && (UpdateUrl == null || GameServer == null))
        {
            pending ??= output.ReadLineAsync();
            var wait = UpdateUrl == null ? deadline - DateTime.UtcNow : TimeSpan.FromSeconds(5);
            if (wait <= TimeSpan.Zero || !pending.Wait(wait)) break;
            var line = pending.Result;
            pending = null;
            if (line == null) break;
            Console.WriteLine("dev servers: " + line);
            if (line.StartsWith("update server: ", StringComparison.Ordinal)) UpdateUrl = line["update server: ".Length..].Trim();
            else if (line.StartsWith("game server: ", StringComparison.Ordinal)) GameServer = line["game server: ".Length..].Trim();
            else if (line.StartsWith("report collector: ", StringComparison.Ordinal)) ReportUrl = line["report collector: ".Length..].Trim();
            else if (line.StartsWith("name resolver: ", StringComparison.Ordinal)) ResolverUrl = line["name resolver: ".Length..].Trim();
        }
        if (UpdateUrl == null) { error = "the dev servers gave no update address"; return false; }
        // Keep reading so the child never blocks on a full pipe; what it answers to commands is shown.
        var child = servers;
        _ = Task.Run(async () =>
        {
            try
            {
                if (pending != null) Console.WriteLine("dev servers: " + await pending);
                string line;
                while ((line = await child.StandardOutput.ReadLineAsync()) != null) Console.WriteLine("dev servers: " + line);
            }
            catch (IOException) { }
            catch (InvalidOperationException) { }
        });
        return true;
    }

    private static int RunDotnet(string root, string args)
    {
        var psi = new ProcessStartInfo("dotnet", args) { UseShellExecute = false, WorkingDirectory = root };
        using var p = Process.Start(psi);
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>A command line for the dev servers ("publish", "drop-game"); their answer comes on the console.</summary>
    public void Command(string line)
    {
        try
        {
            servers?.StandardInput.WriteLine(line);
            servers?.StandardInput.Flush();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Console.Error.WriteLine("dev servers: cannot send \"" + line + "\": " + e.Message);
        }
    }

    /// <summary>Stops the dev servers: closing their standard input asks them to leave.</summary>
    public void Dispose()
    {
        if (servers == null) return;
        try
        {
            servers.StandardInput.Close();
            if (!servers.WaitForExit(5000)) servers.Kill(true);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        servers.Dispose();
        servers = null;
    }
}
