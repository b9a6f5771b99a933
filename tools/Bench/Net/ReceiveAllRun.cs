using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Shell.Net;

namespace Bench.Net;

/// <summary>ReceiveAll draining 64 MiB of 200-byte game messages sent over loopback.</summary>
internal static class ReceiveAllRun
{
    private const int DataBytes = 200;
    private const int FrameBytes = DataBytes + 2;
    private const long TotalBytes = 64L * 1024 * 1024;

    public static int Run()
    {
        Console.WriteLine("ReceiveAll: 64 MiB of " + DataBytes + "-byte game messages over loopback, 3 runs");
        for (int run = 1; run <= 3; run++)
            if (!Once(run)) return 1;
        return 0;
    }

    private static bool Once(int run)
    {
        long frames = TotalBytes / FrameBytes;
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        int port = ((IPEndPoint)listener.LocalEndPoint).Port;

        var p = new ProtoLayer(1);
        bool? ok = null;
        p.client.SetConnectCallback(r => ok = r);
        p.client.Connect("127.0.0.1", port, false);
        using var peer = listener.Accept();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (ok == null && DateTime.UtcNow < until)
        {
            p.client.Update();
            Thread.Sleep(1);
        }
        if (ok != true)
        {
            Console.WriteLine("connect failed");
            return false;
        }

        const int perChunk = 5000;
        var chunk = new byte[perChunk * FrameBytes];
        for (int i = 0; i < perChunk; i++)
        {
            chunk[i * FrameBytes] = 0;
            chunk[i * FrameBytes + 1] = DataBytes;
            chunk[i * FrameBytes + 2] = 3;
        }

        long received = 0, dataBytes = 0;
        GameMessageListener.Listener = (data, _) =>
        {
            received++;
            dataBytes += data.Length;
        };
        var sender = new Thread(() =>
        {
            long left = frames;
            while (left > 0)
            {
                int n = (int)Math.Min(left, perChunk);
                peer.Send(chunk, 0, n * FrameBytes, SocketFlags.None);
                left -= n;
            }
        }) { IsBackground = true };

        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long calls = 0;
        var sw = Stopwatch.StartNew();
        sender.Start();
        while (received < frames && sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            p.ReceiveAll();
            calls++;
        }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        GameMessageListener.Listener = null;
        p.Close(true);

        double mib = frames * (double)FrameBytes / (1024 * 1024);
        Console.WriteLine($"  run {run}: {received:N0}/{frames:N0} messages, {mib:F1} MiB in {sw.Elapsed.TotalMilliseconds:F0} ms = " +
                          $"{mib / sw.Elapsed.TotalSeconds:F0} MiB/s, {received / sw.Elapsed.TotalSeconds / 1e6:F2} M messages/s, " +
                          $"{(double)alloc / Math.Max(1, received):F0} B allocated per message, {calls:N0} ReceiveAll calls");
        return received == frames;
    }
}
