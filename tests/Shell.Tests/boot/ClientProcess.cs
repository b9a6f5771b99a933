using System.Diagnostics;

namespace Shell.Tests.Boot;

/// <summary>The desktop client built next to this test assembly, run as a process.</summary>
public static class ClientProcess
{
    /// <summary>The build configuration of this test assembly (.../bin/CONFIG/TFM/).</summary>
    public static string Configuration => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

    public static string Dll()
    {
        var dll = TestDirs.ClientDll;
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
