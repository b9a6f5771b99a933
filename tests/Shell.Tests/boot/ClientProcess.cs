using System.Diagnostics;

namespace Shell.Tests.Boot;

/// <summary>The desktop client built next to this test assembly, run as a process.</summary>
public static class ClientProcess
{
    /// <summary>The checkout holding this test assembly (the folder with Shell.sln).</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Shell.sln"))) return d.FullName;
        throw new InvalidOperationException("no checkout above " + AppContext.BaseDirectory);
    }

    /// <summary>The build configuration of this test assembly (.../bin/CONFIG/TFM/).</summary>
    public static string Configuration => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

    public static string Dll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var dll = Path.Combine(RepoRoot(), "src", "Shell.Desktop", "bin", dir.Parent!.Name, dir.Name, "Shell.Desktop.dll");
        Assert.True(File.Exists(dll), "build the solution first: " + dll);
        return dll;
    }

    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs to its end (killed and failed after <paramref name="seconds"/>); the exit status and all output.</summary>
    public static (int Code, string Output) Run(ProcessStartInfo psi, int seconds = 60)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            Assert.Fail("the process did not finish: " + psi.FileName + " " + string.Join(' ', psi.ArgumentList));
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static (int Code, string Output) Run(params string[] args) => Run(StartInfo(args));
}
