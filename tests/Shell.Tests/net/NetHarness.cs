/*
 * Gives the network tests a controlled world: a headless engine, the demo key installed in CProto,
 * recorders on the console, error-record and game-message outlets, and, when wanted, a game server
 * on a free loopback port. Layers passed to Pump are updated by a single FramePump component, so
 * they move on only as frames are stepped by Until or the driver. ConnectTcp, Open and Reconnect
 * build on that loop, each step being polled until it answers. The outlets and the key are static
 * state, which is why Dispose unhooks and clears them. RawPeer is the other kind of far end, where
 * the test itself reads and writes the bytes.
 */
using System.Net;
using System.Net.Sockets;
using Client;
using Shell.Net;
using DevServer.Game;
using Shell.Script;

namespace Shell.Tests.Net;

/// <summary>
/// A headless engine, the real game server on loopback, and recorders for log lines, error records
/// and delivered game messages. Layers handed to <see cref="Pump"/> are updated every frame as scripts would.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly string dataDir;
    private readonly bool echo;
    private readonly List<Action> pumps = new();
    private readonly List<SocketLayer> layers = new();
    private readonly HashSet<ProtoLayer> handshaking = new();
    /// <summary>
    /// Guards the four recorder lists; readers get a copy made under the lock, so a test can
    /// enumerate it while callbacks go on adding.
    /// </summary>
    private readonly object gate = new();
    private readonly List<string> console = new();
    private readonly List<string> serverLog = new();
    private readonly List<(int code, string text)> records = new();
    private readonly List<(byte tag, byte[] data)> messages = new();

    public HeadlessDriver Driver { get; }
    public GameServer Server { get; }
    public int Port { get; }
    public NetKey Key { get; }

    public NetHarness(bool withServer = true)
    {
        ShellState.ResetAll();
        Log.IsGmShowLog = true;
        // Kept so that Dispose can put back the caller's setting.
        echo = EngineConsole.Echo;
        EngineConsole.Echo = false;
        EngineConsole.MessageReceived += OnConsole;
        NetRecords.Reported += OnRecord;
        GameMessageListener.Listener = OnMessage;
        dataDir = Path.Combine(Path.GetTempPath(), "net-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Driver = new HeadlessDriver(new EngineOptions { DataDir = dataDir });
        Key = NetKey.Load(TestKeys.DemoKeyFile());
        Assert.NotNull(Key);
        CProto.SetKey(Key);
        var pumpObject = new SceneObject("net pump");
        // The copy lets a pump register another one during the pass, which would break a plain
        // enumeration; the new one runs from the next frame.
        pumpObject.AddComponent<FramePump>().Run = () => { foreach (var p in pumps.ToArray()) p(); };
        if (withServer)
        {
            Server = new GameServer(Key, line => { lock (gate) serverLog.Add(line); });
            // Port 0 asks the system for any free port, and Start returns the one actually bound.
            Port = Server.Start(IPAddress.Loopback, 0);
        }
    }

    public void Dispose()
    {
        // Layers are closed while the server, the driver and the recorders still exist.
        foreach (var l in layers) l.Close();
        Server?.Stop();
        Driver.Dispose();
        EngineConsole.MessageReceived -= OnConsole;
        NetRecords.Reported -= OnRecord;
        GameMessageListener.Listener = null;
        CProto.SetKey(null);
        EngineConsole.Echo = echo;
        ShellState.ResetAll();
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    private void OnConsole(string line, string stack, LogType type) { lock (gate) console.Add(line); }
    private void OnRecord(int code, string text) { lock (gate) records.Add((code, text)); }
    private void OnMessage(byte[] data, byte tag) { lock (gate) messages.Add((tag, data)); }

    public List<string> Console { get { lock (gate) return console.ToList(); } }
    public List<string> ServerLog { get { lock (gate) return serverLog.ToList(); } }
    public List<(int code, string text)> Records { get { lock (gate) return records.ToList(); } }

    public List<string> MessagesFor(byte tag)
    {
        // Byte 0 of a delivered message is its type, so the text starts at 1: the bytes 03 41 42
        // give "AB".
        lock (gate)
            return messages.Where(m => m.tag == tag).Select(m => System.Text.Encoding.UTF8.GetString(m.data, 1, m.data.Length - 1)).ToList();
    }

    /// <summary>
    /// Gives up after Limit and returns false, so the caller has to assert the result. The
    /// condition is evaluated repeatedly and may itself do the polling, as Open does.
    /// </summary>
    public bool Until(Func<bool> condition) => Driver.StepUntilReal(condition, Limit);

    /// <summary>Runs the layer's per-frame update every frame; the layer is closed with the harness.</summary>
    public void Pump(SocketLayer layer)
    {
        layers.Add(layer);
        pumps.Add(layer.Update);
    }

    /// <summary>TCP connect through the layer's callback; asserts success.</summary>
    public void ConnectTcp(ProtoLayer p, int port)
    {
        // Null means no callback yet, which keeps a timeout apart from a connect reported as
        // failed.
        bool? result = null;
        p.client.SetConnectCallback(ok => result = ok);
        p.client.Connect("127.0.0.1", port, false);
        Assert.True(Until(() => result != null), "connect callback");
        Assert.True(result);
    }

    /// <summary>A layer with an open session on the game server, its messages received every frame.</summary>
    public ProtoLayer Open(byte tag)
    {
        var p = new ProtoLayer(tag);
        Pump(p.client);
        ConnectTcp(p, Port);
        p.DoConnect();
        // The check gives 0 while the answer is outstanding, 1 for a refusal and 2 for success.
        int r = 0;
        Assert.True(Until(() => (r = p.DoCheckConnectBack()) != 0), "connect answer");
        Assert.Equal(2, r);
        // As the scripts do: messages are read only while no handshake is under way, or a frame could
        // swallow the handshake's answer before the check sees it.
        pumps.Add(() => { if (!handshaking.Contains(p)) p.ReceiveAll(); });
        return p;
    }

    /// <summary>
    /// Returns the check's result, 1 or 2, instead of asserting it, so tests can expect a refusal.
    /// The finally block lets the layer's messages flow again even when an assertion fails.
    /// </summary>
    public int Reconnect(ProtoLayer p)
    {
        handshaking.Add(p);
        try
        {
            ConnectTcp(p, Port);
            p.DoReconnect();
            int r = 0;
            Assert.True(Until(() => (r = p.DoCheckReconnectBack()) != 0), "reconnect answer");
            return r;
        }
        finally { handshaking.Remove(p); }
    }
}

internal sealed class FramePump : Component
{
    public Action Run;
    protected internal override void Update() => Run?.Invoke();
}

/// <summary>A hand-driven server end for byte-exact answers.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    public Socket Socket { get; private set; }

    public RawPeer() => listener.Start();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Overwrites Socket without disposing the previous one; a test that accepts twice must keep
    /// and dispose the first itself.
    /// </summary>
    public void Accept()
    {
        var task = listener.AcceptSocketAsync();
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "accept");
        Socket = task.Result;
        // Small writes leave at once, so a frame sent in pieces is not held back to be merged.
        Socket.NoDelay = true;
    }

    public void Send(byte[] bytes) => Socket.Send(bytes);

    public byte[] ReadExactly(int count)
    {
        var buf = new byte[count];
        Socket.ReceiveTimeout = 10_000;
        int got = 0;
        // One Receive may return only part of the bytes. Zero means the other end closed; the loop
        // then stops and the assertion shows how many bytes arrived.
        while (got < count)
        {
            int n = Socket.Receive(buf, got, count - got, SocketFlags.None);
            if (n == 0) break;
            got += n;
        }
        Assert.Equal(count, got);
        return buf;
    }

    public void Dispose()
    {
        Socket?.Dispose();
        listener.Stop();
    }
}
