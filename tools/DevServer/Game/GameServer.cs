using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Shell.Net;

namespace DevServer.Game;

/// <summary>
/// Development game server: session handshakes, resume by guid, checked and unscrambled client
/// frames, ping answered with pong, and messages relayed to every session of the sender's room.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const string DefaultRoom = "lobby";

    /// <summary>A message payload of a 0 byte then this text and a room name moves the session to that room.</summary>
    public const string JoinCommand = "join ";

    private const byte Buff = 3;
    private static readonly byte[] JoinBytes = Encoding.ASCII.GetBytes(JoinCommand);

    private readonly ConcurrentDictionary<string, GameSession> sessions = new();
    private readonly ConcurrentDictionary<string, GameRoom> rooms = new();
    private readonly ConcurrentDictionary<long, GameConnection> connections = new();
    private readonly Action<string> log;
    private readonly object roomGate = new();
    private Socket listener;
    private CancellationTokenSource stop;
    private long nextId;
    private long relayed;

    public GameServer(NetKey key, Action<string> log = null)
    {
        Codec = new ClientFrameCodec(key);
        this.log = log ?? (line => Console.WriteLine("game server: " + line));
    }

    /// <summary>Reads the shared key file; throws when it is unusable.</summary>
    public static GameServer FromKeyFile(string path, Action<string> log = null) =>
        new(NetKey.Parse(File.ReadAllText(path)), log);

    public ClientFrameCodec Codec { get; }

    /// <summary>Connections open at once; one more is closed at accept, with a log line (--max-connections).</summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>A connection that has not completed its handshake by then is closed.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest pause between accepts that keep failing (no file descriptors left, say).</summary>
    public static readonly TimeSpan MaxAcceptBackoff = TimeSpan.FromSeconds(1);

    private readonly LogLimiter limiter = new();

    /// <summary>Descriptors left to the rest of the process (the update server, the runtime loading its files) beyond those it holds at start.</summary>
    public const int SpareDescriptors = 64;

    private int cap;

    /// <summary>The cap in force: <see cref="MaxConnections"/>, lowered so the connections leave <see cref="SpareDescriptors"/> free.</summary>
    public int EffectiveMaxConnections => cap;
    public int Port { get; private set; }
    public int SessionCount => sessions.Count;

    /// <summary>Every session the server keeps: its id, room, and whether a connection carries it now.</summary>
    public IReadOnlyList<(string Id, string Room, bool Connected)> SessionList() =>
        sessions.Values.Select(s => (s.GuidText.ToLowerInvariant(), s.Room?.Name ?? "", s.Connection != null)).OrderBy(s => s.Item1, StringComparer.Ordinal).ToList();
    public int ConnectionCount => connections.Count;
    public long RelayedFrames => Interlocked.Read(ref relayed);

    /// <summary>Listens on the address (port 0 picks a free one) and returns the bound port.</summary>
    public int Start(IPAddress address, int port)
    {
        if (listener != null) throw new InvalidOperationException("already started");
        stop = new CancellationTokenSource();
        listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(address, port));
        listener.Listen(4096);
        Port = ((IPEndPoint)listener.LocalEndPoint).Port;
        cap = MaxConnections;
        long files = OpenFileLimit();
        long free = files - OpenDescriptors() - SpareDescriptors;
        if (files > 0 && free < cap)
        {
            cap = (int)Math.Max(1, free);
            Log("connection cap " + cap + ": the process may open " + files + " files");
        }
        _ = Task.Run(AcceptLoop);
        return Port;
    }

    public void Stop()
    {
        if (listener == null) return;
        stop.Cancel();
        listener.Dispose();
        listener = null;
        DropConnections();
    }

    public void Dispose() => Stop();

    /// <summary>Closes every client connection and keeps the sessions, as a lost network would.</summary>
    public void DropConnections()
    {
        foreach (var c in connections.Values) c.Close("dropped by the server");
    }

    internal void Log(string line)
    {
        try { log(line); }
        catch (Exception) { /* a failing log sink must not take the server down */ }
    }

    /// <summary>A line of a kind that can repeat without end under a flood: at most a few a second pass.</summary>
    internal void LogRepeated(string kind, string line)
    {
        foreach (var l in limiter.Admit(kind, line)) Log(l);
    }

    private async Task AcceptLoop()
    {
        var token = stop.Token;
        var l = listener;
        var backoff = TimeSpan.Zero;
        while (!token.IsCancellationRequested)
        {
            Socket s;
            try
            {
                s = await l.AcceptAsync(token);
                backoff = TimeSpan.Zero;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of descriptors the accept fails at once, again and again: wait, doubling, instead of spinning.
                backoff = backoff == TimeSpan.Zero ? TimeSpan.FromMilliseconds(10) : TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxAcceptBackoff.Ticks));
                LogRepeated("accept failed", "accept failed: " + e.SocketErrorCode + "; next try in " + backoff.TotalMilliseconds + " ms");
                try { await Task.Delay(backoff, token); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            if (connections.Count >= Math.Min(cap, MaxConnections))
            {
                LogRepeated("refused", "connection refused: " + connections.Count + " connections open, the most allowed");
                s.Dispose();
                continue;
            }
            s.NoDelay = true;
            var c = new GameConnection(this, s, Interlocked.Increment(ref nextId));
            connections[c.Id] = c;
            c.Start();
        }
    }

    /// <summary>Descriptors the process holds now (each loaded assembly keeps one, among others), or 0 when unknown.</summary>
    private static long OpenDescriptors()
    {
        try { return Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>The soft limit of open files of this process (Linux), or 0 when unknown.</summary>
    private static long OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], out var soft) ? soft : 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    internal void Forget(GameConnection c) => connections.TryRemove(c.Id, out _);

    internal void Register(GameSession s) => sessions[s.GuidText] = s;

    internal GameSession FindSession(byte[] guid) => sessions.TryGetValue(Convert.ToHexString(guid), out var s) ? s : null;

    internal void Join(GameSession s, string roomName)
    {
        lock (roomGate)
        {
            s.Room?.Remove(s);
            var room = rooms.GetOrAdd(roomName, n => new GameRoom(n));
            room.Add(s);
            s.Room = room;
        }
    }

    internal void OnMessage(GameSession from, byte[] payload)
    {
        if (payload.Length > JoinCommand.Length && payload[0] == 0 &&
            payload.AsSpan(1, JoinCommand.Length).SequenceEqual(JoinBytes))
        {
            string room = Encoding.UTF8.GetString(payload, 1 + JoinCommand.Length, payload.Length - 1 - JoinCommand.Length);
            Join(from, room);
            return;
        }
        var members = from.Room?.Members;
        if (members == null) return;
        if (payload.Length + 1 > ushort.MaxValue)
        {
            Log("message of " + payload.Length + " bytes too long to relay");
            return;
        }
        var frame = new byte[payload.Length + 3];
        frame[0] = (byte)((payload.Length + 1) >> 8);
        frame[1] = (byte)(payload.Length + 1);
        frame[2] = Buff;
        payload.CopyTo(frame, 3);
        foreach (var m in members) m.Deliver(frame);
        Interlocked.Add(ref relayed, members.Length);
    }
}
