using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServer.Game;
using Shell.Net;

namespace Shell.Tests.Net;

/// <summary>The dev game server against what a public one meets: idle connections, too many of them, no descriptors left.</summary>
public sealed class GameServerFloodTests
{
    private static Socket Connect(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Connect(IPAddress.Loopback, port);
        return s;
    }

    /// <summary>True when the server closed the connection within the time (a read sees the end).</summary>
    private static bool ClosedWithin(Socket s, TimeSpan time)
    {
        s.ReceiveTimeout = (int)time.TotalMilliseconds;
        try { return s.Receive(new byte[16]) == 0; }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { return true; }
        catch (SocketException) { return false; }
    }

    [Fact]
    public void Connections_beyond_the_cap_and_without_a_handshake_are_closed_with_a_log_line()
    {
        var log = new List<string>();
        using var server = new GameServer(NetKey.Load(TestKeys.DemoKeyFile()), line => { lock (log) log.Add(line); })
        {
            MaxConnections = 3,
            HandshakeTimeout = TimeSpan.FromMilliseconds(300),
        };
        int port = server.Start(IPAddress.Loopback, 0);
        var kept = Enumerable.Range(0, 3).Select(_ => Connect(port)).ToList();
        Assert.True(SpinWait.SpinUntil(() => server.ConnectionCount == 3, 5000));
        using (var extra = Connect(port)) Assert.True(ClosedWithin(extra, TimeSpan.FromSeconds(2)), "a connection beyond the cap stayed open");
        lock (log) Assert.Contains("connection refused: 3 connections open, the most allowed", log);

        // None of the three says a word: each is closed once the handshake time is over.
        foreach (var s in kept) Assert.True(ClosedWithin(s, TimeSpan.FromSeconds(5)), "a silent connection stayed open");
        Assert.True(SpinWait.SpinUntil(() => server.ConnectionCount == 0, 5000));
        lock (log) Assert.Equal(3, log.Count(l => l.EndsWith("closed: no handshake within 0.3 s")));
        foreach (var s in kept) s.Dispose();
    }

    [Fact]
    public void Repeated_lines_pass_a_few_a_second_and_the_rest_are_counted()
    {
        long now = 0;
        var limiter = new LogLimiter(3, () => now);
        var passed = new List<string>();
        for (int i = 0; i < 10; i++) passed.AddRange(limiter.Admit("accept failed", "a" + i));
        passed.AddRange(limiter.Admit("refused", "r"));
        now += Stopwatch.Frequency;
        passed.AddRange(limiter.Admit("accept failed", "later"));
        Assert.Equal(new[] { "a0", "a1", "a2", "r", "7 more \"accept failed\" lines not shown", "later" }, passed);
    }

    /// <summary>CPU seconds the process has used (user and system), from /proc.</summary>
    private static double CpuSeconds(int pid)
    {
        var fields = File.ReadAllText($"/proc/{pid}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    [Fact]
    public void Out_of_file_descriptors_the_server_backs_off_and_serves_again_afterwards()
    {
        using var kit = new Shell.Tests.Content.ContentTestKit();
        kit.Write("release/version.txt", "1.0.1\n");
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        // Soft and hard limit alike, so the runtime cannot raise it: 400 descriptors for the whole process.
        var psi = new ProcessStartInfo("prlimit", $"--nofile=400:400 dotnet \"{dll}\" --release \"{Path.Combine(kit.Dir, "release")}\"")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        int gamePort = 0;
        using var ready = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("game server: 127.0.0.1:")) { gamePort = int.Parse(e.Data[23..]); ready.Set(); }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var flood = new List<Socket>();
        try
        {
            Assert.True(ready.Wait(30_000), "the dev server did not start: " + string.Join("\n", lines));
            // More connections than the process has descriptors for: the server takes what leaves it room and refuses the rest.
            lock (lines) Assert.Contains(lines, l => l.StartsWith("game server: connection cap ") && l.EndsWith(": the process may open 400 files"));
            try
            {
                for (int i = 0; i < 700; i++) flood.Add(Connect(gamePort));
            }
            catch (SocketException e)
            {
                Thread.Sleep(200);
                lock (lines) Assert.Fail(e.SocketErrorCode + " after " + flood.Count + " connections; exited " + p.HasExited + ": " + string.Join("\n", lines.TakeLast(8)));
            }
            Assert.True(SpinWait.SpinUntil(() => { lock (lines) return lines.Any(l => l.Contains("connection refused") || l.Contains("accept failed")); }, 10_000),
                "nothing was refused: " + string.Join("\n", lines.TakeLast(5)));

            Thread.Sleep(500);
            int before;
            lock (lines) before = lines.Count;
            double cpu = CpuSeconds(p.Id);
            Thread.Sleep(2000);
            int written;
            lock (lines) written = lines.Count - before;
            double used = CpuSeconds(p.Id) - cpu;
            Assert.False(p.HasExited, "the dev server died: " + string.Join("\n", lines.TakeLast(5)));
            Assert.True(written < 100, written + " log lines in 2 s");
            // A spinning accept loop takes a whole core (2 CPU seconds here) and writes thousands of lines.
            Assert.True(used < 1.5, used + " CPU seconds in 2 s");

            // Once the flood is gone the server takes connections again (within its handshake time-out). Seeing
            // hundreds of connections end can take a loaded machine a while: a refused try is made again.
            foreach (var s in flood) s.Dispose();
            flood.Clear();
            var until = DateTime.UtcNow.AddSeconds(20);
            bool kept = false;
            while (!kept && DateTime.UtcNow < until)
            {
                Thread.Sleep(200);
                using var again = Connect(gamePort);
                kept = !ClosedWithin(again, TimeSpan.FromSeconds(2));
            }
            lock (lines) Assert.True(kept, "no fresh connection was kept: " + string.Join("\n", lines.TakeLast(5)));
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(5000);
        }
    }
}
