using System.Diagnostics;
using System.Runtime.InteropServices;
using Shell.Tests.Boot;

namespace Shell.Tests.Platform;

/// <summary>The client as a process: how it stops on signals and without a display.</summary>
public class HostStopTests : IDisposable
{
    private readonly UpdateServer server = new();
    private readonly BootHarness h = new("http://127.0.0.1:1/{0}/");

    public void Dispose()
    {
        server.Dispose();
        h.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static string ClientDll() => TestDirs.ClientDll;

    private static Process Start(bool noDisplay, params string[] args)
    {
        // A suite started in the background (`cmd &` in a script) inherits SIGINT ignored, and an ignored signal
        // stays ignored across exec; env gives the client the default disposition a terminal would.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--default-signal=INT,TERM");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(ClientDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (noDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Process.Start(psi)!;
    }

    [Theory]
    [InlineData(2, 130)]   // Ctrl-C
    [InlineData(15, 143)]  // a polite kill
    public async Task A_signal_ends_the_run_after_the_frame_with_its_quit_steps(int signal, int exitCode)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var p = Start(false, "--headless", "--frames", "10000000", "--package", h.Package, "--data-dir", h.Data, "--update-url", server.Pattern);
        var started = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.StartsWith("client started", StringComparison.Ordinal)) started.TrySetResult();
        };
        p.BeginOutputReadLine();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(await Task.WhenAny(started.Task, Task.Delay(60_000)) == started.Task, "the client did not start");
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(20_000), "the client did not stop");
            p.WaitForExit();
            Assert.Equal(exitCode, p.ExitCode);
            lock (output) Assert.Contains("client stopped: exit " + exitCode, output.ToString());
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }

    [Fact]
    public async Task A_window_run_without_a_display_says_so_before_preparing_anything()
    {
        // No --package: the demo would be built and its servers started, were the display not checked first.
        using var p = Start(true);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(true); Assert.Fail("the client did not stop"); }
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("No display found", await stderr);
        Assert.Equal("", await stdout);
    }
}
