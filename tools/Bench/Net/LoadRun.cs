/*
 * Loads a game server with many client sessions from one thread and checks that every message
 * reaches its whole room. Run goes through fixed stages: connect, handshake, join rooms, send at a
 * set rate while receiving, drain, then compare counts and print timings. The global listener
 * isn't told which session a message came in on, so the loops set current just before each
 * ReceiveAll, and the listener reads it to credit the right receiver. Exit code 0 means that
 * nothing was missing or surplus and that each message sent gave one round-trip sample.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Text;
using Client;
using Shell.Net;
using DevServer.Game;

namespace Bench.Net;

/// <summary>
/// Many client sessions against the game server on loopback, all driven from one main loop as the
/// shell would: each session sends fixed-size messages at a fixed rate into a room of a few sessions;
/// every delivery is counted per receiver and the sender's own echo gives the round-trip time.
/// </summary>
internal static class LoadRun
{
    public static int Run(string[] args)
    {
        int sessions = Arg(args, "--sessions", 1000);
        int seconds = Arg(args, "--seconds", 30);
        int rate = Arg(args, "--rate", 14);
        int roomSize = Arg(args, "--room", 10);
        const int payloadBytes = 100;

        var key = BenchKey.Load();
        CProto.SetKey(key);
        // Interlocked keeps the count right even if log calls arrive on several threads at once.
        long serverLines = 0;
        using var server = new GameServer(key, _ => Interlocked.Increment(ref serverLines));
        int port = server.Start(IPAddress.Loopback, 0);
        Console.WriteLine($"netload: {sessions} sessions, rooms of {roomSize}, {payloadBytes}-byte messages, {rate}/s each for {seconds} s, game server 127.0.0.1:{port}");

        var layers = new ProtoLayer[sessions];
        // Null means no callback yet, false a refused connection; the wait below ends when no
        // entry is null.
        var connected = new bool?[sessions];
        for (int i = 0; i < sessions; i++)
        {
            // Each callback needs its own copy, since all closures would share the loop variable i
            // and write to the wrong slot.
            int id = i;
            layers[i] = new ProtoLayer((byte)(i & 0xFF));
            layers[i].client.SetConnectCallback(ok => connected[id] = ok);
            layers[i].client.Connect("127.0.0.1", port, false);
        }
        if (!Pump(layers, () => connected.All(c => c != null), TimeSpan.FromSeconds(30)) || connected.Any(c => c != true))
        {
            Console.WriteLine("connect failed: " + connected.Count(c => c != true) + " sessions");
            return 1;
        }
        foreach (var p in layers) p.DoConnect();
        // 0 means still waiting, so only those sessions are polled again; 2 is the one result
        // accepted as success.
        var open = new int[sessions];
        var waitUntil = DateTime.UtcNow.AddSeconds(30);
        while (open.Any(o => o == 0) && DateTime.UtcNow < waitUntil)
            for (int i = 0; i < sessions; i++)
                if (open[i] == 0) open[i] = layers[i].DoCheckConnectBack();
        if (open.Any(o => o != 2))
        {
            Console.WriteLine("handshake failed: " + open.Count(o => o != 2) + " sessions");
            return 1;
        }
        // Integer division forms the rooms: with 10 per room, session 23 joins room2.
        for (int i = 0; i < sessions; i++)
            layers[i].SendBytes(Encoding.UTF8.GetBytes("\0join room" + i / roomSize));
        // joins are ordered per connection; give every session time to settle in its room
        Pump(layers, () => false, TimeSpan.FromSeconds(1));

        int current = -1;
        var received = new long[sessions];
        var sent = new long[sessions];
        var rtts = new List<double>(sessions * rate * seconds);
        // A session's echo waits in its socket until the pass over all sessions comes back to it: the
        // round trip less the last pass's length is what the network and the server took.
        var network = new List<double>(sessions * rate * seconds);
        var passes = new List<double>();
        double lastPassMs = 0;
        long foreign = 0;
        double tickMs = 1000.0 / Stopwatch.Frequency;
        GameMessageListener.Listener = (data, _) =>
        {
            // A relayed payload comes with one leading byte, 101 in all, so the fields written at
            // offsets 0 and 8 are read at 1 and 9. Other lengths are tallied apart and don't count
            // as deliveries.
            if (data.Length != payloadBytes + 1)
            {
                foreign++;
                return;
            }
            received[current]++;
            int from = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(1));
            if (from == current)
            {
                double rtt = (Stopwatch.GetTimestamp() - BinaryPrimitives.ReadInt64BigEndian(data.AsSpan(9))) * tickMs;
                rtts.Add(rtt);
                // A 12 ms round trip after a 5 ms pass counts as 7 ms; the floor of 0 covers
                // echoes quicker than the last pass.
                network.Add(Math.Max(0, rtt - lastPassMs));
            }
        };

        long perSession = (long)rate * seconds;
        long interval = Stopwatch.Frequency / rate;
        var next = new long[sessions];
        long start = Stopwatch.GetTimestamp();
        // Spreads the first sends over one interval, so the sessions don't all send in the same
        // pass: at 14/s and 1000 sessions they start about 0.07 ms apart.
        for (int i = 0; i < sessions; i++) next[i] = start + interval * i / sessions;
        var payload = new byte[payloadBytes];
        long loops = 0;
        long sendEnd = start + Stopwatch.Frequency * seconds + interval;
        var gc0 = GC.CollectionCount(0);
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            bool sending = false;
            for (int i = 0; i < sessions; i++)
            {
                var p = layers[i];
                p.client.Update();
                if (sent[i] < perSession)
                {
                    sending = true;
                    if (now >= next[i])
                    {
                        BinaryPrimitives.WriteInt32BigEndian(payload, i);
                        BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(4), (int)sent[i]);
                        // Stamped right before the send rather than with now, which dates from the
                        // start of the pass and would add the time spent on earlier sessions.
                        BinaryPrimitives.WriteInt64BigEndian(payload.AsSpan(8), Stopwatch.GetTimestamp());
                        p.SendBytes(payload);
                        sent[i]++;
                        // Advances from the planned time, not from now, so a late session catches
                        // up, by one message per pass, and the average rate holds.
                        next[i] += interval;
                    }
                }
                current = i;
                p.ReceiveAll();
            }
            loops++;
            // Set after the pass, so the listener subtracts the length of the previous, completed
            // pass.
            lastPassMs = (Stopwatch.GetTimestamp() - now) * tickMs;
            passes.Add(lastPassMs);
            // The pass that sends the last message still has sending true; the loop ends on the
            // first pass with no session left to send.
            if (!sending) break;
            // Gives up 10 s after the planned end if the loop can't keep up the rate; expected is
            // built from sent, so the check still fits.
            if (now > sendEnd + Stopwatch.Frequency * 10) break;
        }
        double sendSeconds = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;

        // drain: every receiver expects every message of its room
        var expected = new long[sessions];
        for (int i = 0; i < sessions; i++)
        {
            int room = i / roomSize;
            // A session expects its room's messages, its own included: 10 sessions sending 14/s
            // for 30 s make 4200 each. The Min handles a last room that isn't full.
            for (int j = room * roomSize; j < Math.Min(sessions, (room + 1) * roomSize); j++) expected[i] += sent[j];
        }
        var drainUntil = DateTime.UtcNow.AddSeconds(15);
        // Ends as soon as all counts match; a lost or surplus message makes it run the full 15 s.
        while (DateTime.UtcNow < drainUntil && !received.SequenceEqual(expected))
        {
            for (int i = 0; i < sessions; i++)
            {
                layers[i].client.Update();
                current = i;
                layers[i].ReceiveAll();
            }
            Thread.Sleep(1);
        }
        GameMessageListener.Listener = null;

        long totalSent = sent.Sum(), totalExpected = expected.Sum(), totalReceived = received.Sum();
        long missing = 0, extra = 0;
        for (int i = 0; i < sessions; i++)
        {
            // Compared per session, so one receiver's surplus can't hide another's loss.
            if (received[i] < expected[i]) missing += expected[i] - received[i];
            else extra += received[i] - expected[i];
        }
        rtts.Sort();
        network.Sort();
        passes.Sort();
        static double Q(List<double> v, double q) => v.Count == 0 ? double.NaN : v[Math.Min(v.Count - 1, (int)(q * v.Count))];
        double P(double q) => Q(rtts, q);
        Console.WriteLine($"  sent {totalSent:N0} messages in {sendSeconds:F1} s ({totalSent / sendSeconds:N0}/s), " +
                          $"deliveries expected {totalExpected:N0}, received {totalReceived:N0}, missing {missing}, extra {extra}, other frames {foreign}");
        Console.WriteLine($"  round trip (own echo, {rtts.Count:N0} samples): median {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {(rtts.Count > 0 ? rtts[^1] : double.NaN):F2} ms");
        Console.WriteLine($"  main-loop pass over all sessions: median {Q(passes, 0.5):F2} ms, p99 {Q(passes, 0.99):F2} ms; " +
                          $"round trip less the last pass (network and server): median {Q(network, 0.5):F2} ms, p99 {Q(network, 0.99):F2} ms");
        Console.WriteLine($"  main loop: {loops:N0} passes over all sessions ({loops / sendSeconds:F0}/s), gen0 GCs {GC.CollectionCount(0) - gc0}, " +
                          $"server relayed {server.RelayedFrames:N0} frames, server log lines {Interlocked.Read(ref serverLines)}");
        bool allAccounted = missing == 0 && extra == 0 && rtts.Count == totalSent;
        Console.WriteLine(allAccounted ? "  every message accounted for" : "  NOT every message accounted for");
        foreach (var p in layers) p.Close(true);
        server.Stop();
        return allAccounted ? 0 : 1;
    }

    /// <summary>
    /// Runs Update on all layers, which delivers the connect callbacks, until done holds or the
    /// limit passes. A condition that is always false makes it a timed wait, as after the joins.
    /// </summary>
    private static bool Pump(ProtoLayer[] layers, Func<bool> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            foreach (var p in layers) p.client.Update();
            Thread.Sleep(1);
        }
        return done();
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // Zero, negative or unparsable values give the fallback, so rate and roomSize can be used
        // as divisors.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
