/*
 * Measures how long ReceiveAll holds up a frame while a peer sends small messages without pause.
 * Run calls Once twice, first with budget 0 and then with the chosen budget, and stops with exit
 * code 1 if a pass fails. In Once a background thread writes prebuilt frames to the loopback
 * socket, while the calling thread runs the frame loop, and the GameMessages handler counts each
 * message and passes it to the Lua function.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Shell.Net;
using Shell.Platform.Lua;

namespace Bench.Net;

/// <summary>
/// A peer floods a session with small game messages while a 60 fps frame loop calls <c>ReceiveAll</c>,
/// each message going to a script "ListenerToc": frame times and messages per frame without a receive
/// budget and with one, in the same run. Usage: netflood [--messages N] [--budget B]
/// </summary>
internal static class FloodRun
{
    private const int DataBytes = 30;
    /// <summary>
    /// On the wire each message has a two-byte length in front, so 30 data bytes take 32.
    /// </summary>
    private const int FrameBytes = DataBytes + 2;
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);

    public static int Run(string[] args)
    {
        long messages = Arg(args, "--messages", 3_000_000);
        int budget = (int)Arg(args, "--budget", ProtoLayer.DefaultReceiveBudget);
        EngineConsole.Echo = false;
        Console.WriteLine($"netflood: {messages:N0} messages of {DataBytes} bytes as fast as loopback takes them, frames paced at 60/s, script listener");
        foreach (int b in new[] { 0, budget })
            if (!Once(messages, b)) return 1;
        return 0;
    }

    private static bool Once(long messages, int budget)
    {
        using var lua = new LuaEnv();
        lua.DoString("count = 0; function ListenerToc(data, tag) count = count + #data end", "flood");
        using var toc = lua.GetFunction("ListenerToc");

        using var loopback = new LoopbackPeer();
        var p = new ProtoLayer(1) { ReceiveBudget = budget };
        if (!loopback.Connect(p)) return false;
        var peer = loopback.Peer;

        const int perChunk = 10_000;
        var chunk = LoopbackPeer.Frames(perChunk, DataBytes);
        var sender = new Thread(() =>
        {
            // The last chunk is cut at a frame boundary: 25,000 messages go out as 10,000, 10,000
            // and 5,000 frames.
            for (long left = messages; left > 0; left -= perChunk)
                peer.Send(chunk, 0, (int)Math.Min(left, perChunk) * FrameBytes, SocketFlags.None);
        }) { IsBackground = true };

        long received = 0;
        NetSeams.GameMessages = (data, tag) => { received++; toc.Call(data, tag); };
        var frameMs = new List<double>();
        var perFrame = new List<long>();
        var wall = Stopwatch.StartNew();
        sender.Start();
        // The time limit ends the loop if messages never arrive; the count check at the end then
        // reports failure.
        while (received < messages && wall.Elapsed < TimeSpan.FromSeconds(300))
        {
            var frame = Stopwatch.StartNew();
            long before = received;
            p.ReceiveAll();
            frame.Stop();
            frameMs.Add(frame.Elapsed.TotalMilliseconds);
            perFrame.Add(received - before);
            // Sleeps only for what is left of the 16.7 ms; a frame that overran is followed by the
            // next at once.
            var rest = FrameTime - frame.Elapsed;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        wall.Stop();
        NetSeams.GameMessages = null;
        p.Close(true);
        sender.Join();

        var sorted = frameMs.OrderBy(v => v).ToList();
        // Takes the sample at that rank: for 200 frames, P(0.99) reads index 198. The Min keeps q
        // = 1 inside the list.
        double P(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        Console.WriteLine($"  budget {(budget > 0 ? budget.ToString("N0", CultureInfo.InvariantCulture) + " per call" : "none"),-15}" +
                          $" {received:N0} messages in {frameMs.Count:N0} frames, {wall.Elapsed.TotalSeconds:F1} s;" +
                          $" ReceiveAll per frame: median {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {sorted[^1]:F2} ms;" +
                          $" at most {perFrame.Max():N0} messages in a frame");
        return received == messages;
    }

    private static long Arg(string[] args, string name, long fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? long.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
