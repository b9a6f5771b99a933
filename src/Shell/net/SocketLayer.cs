#nullable enable
using System.Net;
using System.Net.Sockets;

namespace Shell.Net;

/// <summary>
/// One TCP connection to a game server. Name resolution, connects and asynchronous sends complete on
/// worker threads, which only publish flags; <see cref="Update"/> acts on them on the main loop.
/// The connected socket is non-blocking: a read is one socket call that takes what has arrived or
/// returns at once.
/// </summary>
public sealed class SocketLayer
{
    private const int TimeoutMs = 5000;

    // Flag bits of the state word. Workers publish with an interlocked write (release), Update
    // takes them with an interlocked exchange (acquire), so a connect result is never seen without its outcome.
    private const int NeedCloseBit = 1;
    private const int ConnectDoneBit = 2;
    private const int ConnectResultBit = 4;

    private volatile Socket? socket;
    public string serverHost = "";
    public int serverPort;
    private Action<bool>? connectCallback;
    private int state;
    private bool isBgp;
    public byte SocketNameType;

    // Guards handing a socket created on a worker to this layer against a Close or a newer Connect.
    private readonly object socketGate = new();
    private int attempt;
    private int closedAttempt;

    public SocketLayer() { }

    public SocketLayer(byte socketNameType) => SocketNameType = socketNameType;

    public bool Connected
    {
        get
        {
            var s = socket;
            if (s == null) return false;
            try
            {
                return s.Connected && !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return false;
            }
        }
    }

    public bool ConnectedSimple
    {
        get
        {
            var s = socket;
            return s != null && s.Connected;
        }
    }

    internal bool needClose => (Volatile.Read(ref state) & NeedCloseBit) != 0;

    public void SetConnectCallback(Action<bool> callback) => connectCallback = callback;

    public void Connect(string host, int port, bool isbgp)
    {
        try
        {
            Close();
            Log.Debug("Connect Socket host:" + host + ", port:" + port + ",type:" + SocketNameType);
            serverHost = host;
            serverPort = port;
            isBgp = isbgp;
            int gen;
            lock (socketGate) gen = ++attempt;
            // A literal address needs no lookup and is connected from here; a name is looked up on a
            // worker so the main loop never waits for the resolver.
            if (IPAddress.TryParse(host, out _)) StartConnect(host, port, isbgp, gen);
            else ThreadPool.UnsafeQueueUserWorkItem(_ => StartConnect(host, port, isbgp, gen), null);
        }
        catch (Exception e)
        {
            ConnectFailed(e, host, port, isbgp, -1);
        }
    }

    private void StartConnect(string host, int port, bool bgp, int gen)
    {
        try
        {
            var family = AddressFamily.InterNetworkV6;
            var endPoint = GetEndPoint(host, port, ref family);
            if (endPoint == null)
            {
                if (IsCurrent(gen)) PublishConnect(false);
                return;
            }
            if (bgp) NetRecords.Error(NetRecords.EnterBgp, "1", false);
            var s = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveTimeout = TimeoutMs,
                SendTimeout = TimeoutMs,
            };
            bool closedMeanwhile;
            lock (socketGate)
            {
                if (gen != attempt)
                {
                    s.Dispose();
                    return;
                }
                closedMeanwhile = closedAttempt == gen;
                if (!closedMeanwhile) socket = s;
            }
            if (closedMeanwhile)
            {
                s.Dispose();
                ConnectFailed(new ObjectDisposedException(nameof(SocketLayer), "closed before the connect started"), host, port, bgp, gen);
                return;
            }
            Log.Debug("Socket BeginConnect开始连接,type:" + SocketNameType);
            s.ConnectAsync(endPoint).ContinueWith(
                (t, o) => OnConnectDone(t, (Socket)o!, host, port, bgp, gen),
                s, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            ConnectFailed(e, host, port, bgp, gen);
        }
    }

    private void OnConnectDone(Task task, Socket s, string host, int port, bool bgp, int gen)
    {
        if (task.IsCompletedSuccessfully && !ReferenceEquals(s, socket))
        {
            // Closed while the connect was under way: the script gets a failure, not a dead "connected" layer.
            ConnectFailed(new ObjectDisposedException(nameof(SocketLayer), "closed while connecting"), host, port, bgp, gen);
            return;
        }
        if (task.IsCompletedSuccessfully)
        {
            if (!IsCurrent(gen)) return;
            string remote;
            try { remote = s.RemoteEndPoint?.ToString() ?? ""; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { remote = ""; }
            try { s.Blocking = false; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                ConnectFailed(e, host, port, bgp, gen);
                return;
            }
            Log.Debug("Socket sucessfully connected to：" + remote + ",type:" + SocketNameType);
            PublishConnect(true);
            return;
        }
        var error = task.Exception?.InnerException ?? new SocketException((int)SocketError.OperationAborted);
        ConnectFailed(error, host, port, bgp, gen);
    }

    private void ConnectFailed(Exception e, string host, int port, bool bgp, int gen)
    {
        // An attempt replaced by a newer Connect reports nothing: its result belongs to no one.
        if (gen >= 0 && !IsCurrent(gen))
        {
            Log.Debug("Socket superseded connect ended: " + e.Message + ",type:" + SocketNameType);
            return;
        }
        // One line per failed attempt; the stack goes only into the error record.
        EngineConsole.Warning("Socket connect to " + host + ":" + port + " failed: " + e.Message + ",type:" + SocketNameType);
        string stack = e.StackTrace ?? "";
        NetRecords.Exception(NetRecords.SocketConnectException, stack, e.Message);
        PublishConnect(false);
        if (bgp)
            NetRecords.Error(NetRecords.ConnectBgpFail, string.Format("Host:{0} port:{1} msg:{2}", host, port, stack), false);
    }

    private bool IsCurrent(int gen) => Volatile.Read(ref attempt) == gen;

    /// <summary>How many connect results were published (tests wait on it).</summary>
    internal int ConnectResultsPublished => Volatile.Read(ref connectResults);
    private int connectResults;

    private void PublishConnect(bool result)
    {
        Interlocked.Increment(ref connectResults);
        int old, next;
        do
        {
            old = Volatile.Read(ref state);
            next = (old & ~ConnectResultBit) | ConnectDoneBit | (result ? ConnectResultBit : 0);
        } while (Interlocked.CompareExchange(ref state, next, old) != old);
    }

    private void PublishNeedClose() => Interlocked.Or(ref state, NeedCloseBit);

    internal IPEndPoint? GetEndPoint(string host, int port, ref AddressFamily family)
    {
        var address = ResolveAddress(host);
        if (address == null)
        {
            NetRecords.Error(NetRecords.GetHostAddresses, "域名解析不出IP", false);
            family = AddressFamily.InterNetworkV6;
            return null;
        }
        family = address.AddressFamily;
        return new IPEndPoint(address, port);
    }

    /// <summary>A literal address as it stands, else the resolver's first address (no family preference).</summary>
    internal static IPAddress? ResolveAddress(string host)
    {
        if (IPAddress.TryParse(host, out var literal)) return literal;
        try
        {
            var entry = Dns.GetHostEntry(host);
            if (entry.AddressList.Length > 0) return entry.AddressList[0];
        }
        catch (Exception e)
        {
            Log.Exception(e);
            NetRecords.Exception(NetRecords.GetHostAddresses, e.StackTrace ?? "", e.Message);
        }
        try
        {
            var list = Dns.GetHostAddresses(host);
            return list.Length > 0 ? list[0] : null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            NetRecords.Exception(NetRecords.GetHostAddresses, e.StackTrace ?? "", e.Message);
            return null;
        }
    }

    public void Update()
    {
        int taken = Interlocked.And(ref state, ~(ConnectDoneBit | ConnectResultBit));
        if ((taken & ConnectDoneBit) != 0)
        {
            var callback = connectCallback;
            if (callback != null)
            {
                try { callback((taken & ConnectResultBit) != 0); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        if ((Interlocked.And(ref state, ~NeedCloseBit) & NeedCloseBit) != 0) Close();
    }

    public int Receive(byte[] buffer) => Receive(buffer, buffer?.Length ?? 0);

    /// <summary>Reads at most <paramref name="count"/> bytes into the start of the buffer; 0 when nothing was read.</summary>
    public int Receive(byte[] buffer, int count)
    {
        if (buffer == null || count <= 0) return 0;
        return Receive(buffer.AsSpan(0, Math.Min(count, buffer.Length)));
    }

    /// <summary>
    /// One non-blocking read into <paramref name="into"/>; 0 when nothing has arrived. A peer that closed
    /// its side, or a failed read, flags the connection for closing.
    /// </summary>
    public int Receive(Span<byte> into)
    {
        var s = socket;
        if (s == null || into.IsEmpty) return 0;
        try
        {
            if (!s.Connected) return 0;
            int n = s.Receive(into, SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                if (n > 0) return n;
                PublishNeedClose();
                return 0;
            }
            if (error == SocketError.WouldBlock) return 0;
            var e = new SocketException((int)error);
            NetRecords.Exception(NetRecords.SocketReceiveException, e.ErrorCode.ToString(), e.Message);
            Log.Error("Socket receive failed: " + e.Message + ",type:" + SocketNameType);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            NetRecords.Exception(NetRecords.SocketReceiveException, e.StackTrace ?? "", e.Message);
        }
        PublishNeedClose();
        return 0;
    }

    public void SendBytes(byte[] buffer)
    {
        if (buffer == null || !Connected) return;
        var s = socket;
        try
        {
            // The socket does not block: wait for room (up to the send timeout) while the frame goes out.
            int sent = 0;
            while (sent < buffer.Length)
            {
                int n = s!.Send(buffer, sent, buffer.Length - sent, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock)
                {
                    if (!s.Poll(TimeoutMs * 1000, SelectMode.SelectWrite)) throw new SocketException((int)SocketError.TimedOut);
                    continue;
                }
                if (error != SocketError.Success) throw new SocketException((int)error);
                sent += n;
            }
        }
        catch (Exception e)
        {
            SendFailed(e, s);
        }
    }

    public void SendBytesAsync(byte[] buffer)
    {
        if (buffer == null || !Connected) return;
        var s = socket;
        try
        {
            var task = s!.SendAsync(new ArraySegment<byte>(buffer, 0, buffer.Length), SocketFlags.None);
            if (task.IsCompleted) OnSendDone(task, s, buffer.Length);
            else
                task.ContinueWith((t, o) => OnSendDone(t, (Socket)o!, buffer.Length), s,
                    CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            SendFailed(e, s);
        }
    }

    private void OnSendDone(Task<int> task, Socket s, int length)
    {
        if (task.IsCompletedSuccessfully)
        {
            // A stream send completes whole; a short one would leave a torn frame on the wire.
            if (task.Result == length) return;
            SendFailed(new IOException("sent " + task.Result + " of " + length + " bytes"), s);
            return;
        }
        SendFailed(task.Exception?.InnerException ?? new SocketException((int)SocketError.OperationAborted), s);
    }

    private void SendFailed(Exception e, Socket? s)
    {
        Log.Exception(e);
        string stack = e is SocketException se ? se.ErrorCode + (e.StackTrace ?? "") : e.StackTrace ?? "";
        NetRecords.Exception(NetRecords.SocketSendException, stack, e.Message);
        // A late failure of a socket already replaced must not close its successor.
        if (ReferenceEquals(s, socket)) PublishNeedClose();
    }

    /// <summary>
    /// Cuts the connection at once, as a network fault would: the socket is reset (no shutdown, nothing
    /// more sent) and the layer reads as not connected, so its owner sees a lost connection.
    /// </summary>
    public void Drop()
    {
        var s = Release();
        if (s == null) return;
        Log.Debug("Socket dropped on purpose (reset): " + serverHost + ":" + serverPort + ",type:" + SocketNameType);
        try
        {
            // A zero linger makes the close a reset, the peer's view of a lost network.
            s.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        s.Close();
    }

    /// <summary>Takes the socket out of the layer (a connect under way then fails rather than hand it one).</summary>
    private Socket? Release()
    {
        Socket? s;
        lock (socketGate)
        {
            s = socket;
            socket = null;
            closedAttempt = attempt;
        }
        // A close flagged for the socket released here must not fall on the next one.
        Interlocked.And(ref state, ~NeedCloseBit);
        return s;
    }

    public void Close()
    {
        var s = Release();
        if (s == null) return;
        Log.Debug("Socket Close,type:" + SocketNameType);
        try
        {
            if (s.Connected) s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        try
        {
            if (s.Connected) s.Disconnect(false);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            NetRecords.Exception(NetRecords.SocketCloseException, e.StackTrace ?? "", e.Message);
        }
        try
        {
            s.Close();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            NetRecords.Exception(NetRecords.SocketCloseException, e.StackTrace ?? "", e.Message);
        }
    }
}
