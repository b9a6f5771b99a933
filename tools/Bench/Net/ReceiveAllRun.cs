/*
 * Run plays three rounds and calls Once for the three ways in turn within each, which spreads slow
 * drift of the machine over all of them. Once opens a fresh loopback connection, sends a fixed
 * number of frames from a background thread and times the receiving side on the calling thread.
 * Messages reach the counting or script sink through the static NetSeams.GameMessages, which is
 * set before the sender starts and cleared after timing. A way that falls short of the expected
 * count ends the run with exit code 1.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Shell.Net;
using Shell.Platform.Lua;

namespace Bench.Net;

/// <summary>
/// 64 MiB of 200-byte game messages over loopback, received three ways in turn, three rounds:
/// a plain socket doing the same 1 KiB reads and nothing else (the anchor), <c>ProtoLayer.ReceiveAll</c>
/// handing each message to a counting receiver, and the same with every message made a Lua string for a
/// script "ListenerToc". Throughput, managed bytes per message and the ratio to the anchor.
/// </summary>
internal static class ReceiveAllRun
{
    private const int DataBytes = 200;
    private const int FrameBytes = DataBytes + 2;
    private const long TotalBytes = 64L * 1024 * 1024;
    /// <summary>
    /// Integer division drops the partial frame: 67,108,864 / 202 gives 332,222 frames, so one
    /// measurement sends 67,108,844 bytes.
    /// </summary>
    private static readonly long Frames = TotalBytes / FrameBytes;

    private enum Way { PlainSocket, ReceiveAll, ReceiveAllToLua }

    public static int Run()
    {
        EngineConsole.Echo = false;
        Console.WriteLine($"netrecv: {Frames * FrameBytes / (1024.0 * 1024):F1} MiB of {DataBytes}-byte game messages over loopback, {ProtoLayer.ReadBufferSize}-byte reads");
        var results = new Dictionary<Way, List<(double mibs, double bytesPerMessage)>>();
        foreach (var way in Enum.GetValues<Way>()) results[way] = new();
        using var lua = new LuaEnv();
        // The Lua globals live as long as this environment, so count adds up over the three rounds
        // and must end at 3 * 332,222 = 996,666.
        lua.DoString("count = 0; bytes = 0; function ListenerToc(data, tag) count = count + 1; bytes = bytes + #data end", "bench");
        using var toc = lua.GetFunction("ListenerToc");
        for (int round = 1; round <= 3; round++)
            foreach (var way in Enum.GetValues<Way>())
            {
                var r = Once(way, toc);
                if (r == null) return 1;
                results[way].Add(r.Value);
            }
        double anchor = Median(results[Way.PlainSocket].Select(r => r.mibs));
        foreach (var way in Enum.GetValues<Way>())
        {
            var runs = results[way];
            double median = Median(runs.Select(r => r.mibs));
            Console.WriteLine($"  {way,-16} {median,6:F0} MiB/s (runs {string.Join(", ", runs.Select(r => r.mibs.ToString("F0")))}), " +
                              $"{runs.Max(r => r.bytesPerMessage):F2} B/message, {median / anchor:F2} of the plain socket");
        }
        long luaCount = lua.Eval<long>("return count");
        Console.WriteLine($"  script listener saw {luaCount:N0} messages ({3 * Frames:N0} sent to it)");
        return luaCount == 3 * Frames ? 0 : 1;
    }

    private static (double, double)? Once(Way way, LuaFunctionRef toc)
    {
        using var loopback = new LoopbackPeer();
        ProtoLayer p = null;
        Socket plain = null;
        if (way == Way.PlainSocket) plain = loopback.ConnectPlain();
        else
        {
            p = new ProtoLayer(1);
            if (!loopback.Connect(p)) return null;
        }
        var peer = loopback.Peer;

        const int perChunk = 5000;
        var chunk = LoopbackPeer.Frames(perChunk, DataBytes);
        // Sending needs its own thread: the whole volume is far more than socket buffers hold, so
        // a sender on the receiving thread would block before the first read.
        var sender = new Thread(() =>
        {
            long left = Frames;
            while (left > 0)
            {
                // 66 full chunks of 5,000 frames go out, then a last one of 2,222 taken from the
                // start of the same buffer.
                int n = (int)Math.Min(left, perChunk);
                peer.Send(chunk, 0, n * FrameBytes, SocketFlags.None);
                left -= n;
            }
        }) { IsBackground = true };

        long received = 0;
        GameMessageSink counter = (data, _) => received++;
        GameMessageSink toLua = (data, tag) => { received++; toc.Call(data, tag); };
        NetSeams.GameMessages = way == Way.ReceiveAllToLua ? toLua : counter;
        var buffer = new byte[ProtoLayer.ReadBufferSize];
        long total = Frames * FrameBytes, bytes = 0;

        // This counter covers the calling thread alone, so what the sender thread allocates stays
        // out of the bytes per message.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        sender.Start();
        if (plain != null)
        {
            while (bytes < total) bytes += plain.Receive(buffer, 0, buffer.Length, SocketFlags.None);
            // The plain path decodes no messages, so reaching the byte total stands for the full
            // count and satisfies the check below.
            received = Frames;
        }
        else
        {
            while (received < Frames && sw.Elapsed < TimeSpan.FromSeconds(60)) p.ReceiveAll();
        }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        NetSeams.GameMessages = null;
        p?.Close(true);
        plain?.Dispose();
        sender.Join();
        if (received != Frames)
        {
            Console.WriteLine($"{way}: {received:N0}/{Frames:N0} messages");
            return null;
        }
        double mib = total / (1024.0 * 1024);
        return (mib / sw.Elapsed.TotalSeconds, (double)alloc / Frames);
    }

    private static double Median(IEnumerable<double> values)
    {
        // Needs at least one value; three runs give index 1, the middle one.
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
