/*
 * Start launches three tasks that share the socket and one stop token: a reader, a writer and a
 * handshake timer. The reader cuts the byte stream into length-prefixed frames and hands each to
 * HandleFrame, which treats them as handshakes until a session is set and afterwards decodes them
 * for the server. Outgoing frames pass through Enqueue and a channel to the writer, which packs
 * them into larger sends. Every fault ends in Close, which takes effect once, stops the tasks and
 * detaches the session.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace DevServer.Game;

/// <summary>
/// One client TCP connection: reads and checks client frames, runs the handshakes, answers pings and
/// passes messages to the server; a single writer keeps outgoing frames in order.
/// </summary>
public sealed class GameConnection
{
    /// <summary>
    /// The largest frame is 2 + 65535 bytes, so an incomplete one kept from the last read still
    /// leaves room to receive. A full buffer would make a zero-length read, which looks like a
    /// closed peer.
    /// </summary>
    private const int FrameBuffer = 2 * 65536;
    // A client that stops reading must not make the server hold its frames without end.
    private const int MaxQueuedFrames = 100_000;
    private const byte Connect = 2, Buff = 3, Ping = 5, Pong = 6;
    /// <summary>
    /// Length 1 in two big-endian bytes, then the type. The array is shared by all connections and
    /// must not be modified.
    /// </summary>
    private static readonly byte[] PongFrame = { 0, 1, Pong };

    private readonly GameServer server;
    private readonly Socket socket;
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Goes from 0 to 1 once, in Close, and never back.
    /// </summary>
    private int closed;
    /// <summary>
    /// Frames in the channel: raised in Enqueue, lowered when the writer takes one out.
    /// </summary>
    private int queued;
    // Each handshake answer starts a new numbering, so the expected sequence belongs to the connection.
    private int expectedSeq;

    public GameConnection(GameServer server, Socket socket, long id)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        // Asking a socket that has already disconnected for its peer can throw; the connection is
        // still built and ends through the normal read path.
        try { Remote = socket.RemoteEndPoint?.ToString() ?? "?"; }
        catch (SocketException) { Remote = "?"; }
    }

    public long Id { get; }
    public string Remote { get; }
    /// <summary>
    /// Set on the read loop but also read by the timer and by whoever calls Close, hence volatile.
    /// </summary>
    private volatile GameSession session;
    public GameSession Session { get => session; private set => session = value; }

    /// <summary>
    /// Call once: a second reader would split the stream between two loops, and the channel is
    /// declared single-reader. The tasks are not awaited, so each handles its own exceptions.
    /// </summary>
    public void Start()
    {
        _ = Task.Run(ReadLoop);
        _ = Task.Run(WriteLoop);
        _ = CloseUnlessHandshaken();
    }

    /// <summary>
    /// Pings do not count as a handshake, so a client that only pings is closed too. Close cancels
    /// the wait.
    /// </summary>
    private async Task CloseUnlessHandshaken()
    {
        try { await Task.Delay(server.HandshakeTimeout, stop.Token); }
        catch (OperationCanceledException) { return; }
        if (Session == null) Close("no handshake within " + server.HandshakeTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
    }

    public void Enqueue(byte[] frame)
    {
        if (Volatile.Read(ref closed) != 0) return;
        // Counted before writing, so the frame that would exceed the limit closes the connection
        // instead of being queued.
        if (Interlocked.Increment(ref queued) > MaxQueuedFrames)
        {
            Close("client not reading, " + MaxQueuedFrames + " frames queued");
            return;
        }
        outgoing.Writer.TryWrite(frame);
    }

    /// <summary>
    /// May be called from any task and more than once; only the first call acts. A null reason
    /// closes without a log line. Frames still queued may go unsent, because the token is cancelled
    /// right after the channel is completed.
    /// </summary>
    public void Close(string why)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        if (why != null) server.LogRepeated("closed", "connection " + Id + " " + Remote + " closed: " + why);
        outgoing.Writer.TryComplete();
        stop.Cancel();
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        socket.Dispose();
        // A replaced connection gets here after its session was attached to its successor, so
        // Detach is told which connection is leaving.
        Session?.Detach(this);
        server.Forget(this);
    }

    private async Task ReadLoop()
    {
        var buf = new byte[FrameBuffer];
        int len = 0;
        try
        {
            while (true)
            {
                int n = await socket.ReceiveAsync(buf.AsMemory(len), SocketFlags.None, stop.Token);
                if (n == 0)
                {
                    Close("peer closed");
                    return;
                }
                len += n;
                int off = 0;
                // One read may hold several frames or part of one. Length bytes 01 05 mean 261, so
                // the frame is handled once 263 bytes are present.
                while (len - off >= 2)
                {
                    int l = (buf[off] << 8) | buf[off + 1];
                    if (len - off < l + 2) break;
                    string fault = HandleFrame(buf.AsSpan(off + 2, l));
                    if (fault != null)
                    {
                        Close(fault);
                        return;
                    }
                    off += l + 2;
                }
                if (off > 0)
                {
                    // Moves the incomplete tail to the front, where the next read appends to it.
                    Buffer.BlockCopy(buf, off, buf, 0, len - off);
                    len -= off;
                }
            }
        }
        catch (OperationCanceledException) { Close(null); }
        catch (ObjectDisposedException) { Close(null); }
        catch (SocketException e) { Close("read failed: " + e.SocketErrorCode); }
        catch (Exception e) { Close("internal error: " + e); }
    }

    private async Task WriteLoop()
    {
        var reader = outgoing.Reader;
        var batch = new byte[64 * 1024];
        byte[] carry = null;
        try
        {
            // A carried frame has already left the channel, so it must go out without waiting for
            // another to arrive.
            while (carry != null || await reader.WaitToReadAsync(stop.Token))
            {
                int n = 0;
                if (carry != null)
                {
                    if (carry.Length > batch.Length)
                    {
                        await SendAll(carry);
                        carry = null;
                        continue;
                    }
                    carry.CopyTo(batch, 0);
                    n = carry.Length;
                    carry = null;
                }
                while (reader.TryRead(out var frame))
                {
                    Interlocked.Decrement(ref queued);
                    // With 60000 bytes batched, a 10000-byte frame does not fit 65536: the batch
                    // is sent and the frame starts the next one. A frame larger than the whole
                    // batch is sent alone, which keeps the order.
                    if (n + frame.Length > batch.Length)
                    {
                        carry = frame;
                        break;
                    }
                    frame.CopyTo(batch, n);
                    n += frame.Length;
                }
                if (n > 0) await SendAll(batch.AsMemory(0, n));
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException e) { Close("write failed: " + e.SocketErrorCode); }
        catch (Exception e) { Close("internal error: " + e); }
    }

    private async Task SendAll(ReadOnlyMemory<byte> data)
    {
        // A socket may accept only part of the data, so the rest is sent again until none is left.
        while (data.Length > 0)
        {
            int sent = await socket.SendAsync(data, SocketFlags.None, stop.Token);
            data = data[sent..];
        }
    }

    /// <summary>Handles one client frame (the bytes after the length field); a fault text closes the connection.</summary>
    private string HandleFrame(ReadOnlySpan<byte> data)
    {
        // A ping is a bare byte without checksum, is accepted before the handshake and uses up no
        // sequence number.
        if (data.Length == 1 && data[0] == Ping)
        {
            Enqueue(PongFrame);
            return null;
        }
        if (data.Length < 2) return "frame of " + data.Length + " bytes has no checksum";
        if (Session == null) return Handshake(data);

        // If the handshake answered 500, the first message is decoded with 501 and the next with
        // 502. A mismatch closes the connection, as there is no way to resynchronise.
        int seq = expectedSeq;
        var payload = server.Codec.Decode(data, seq);
        if (payload == null) return "bad checksum (expected sequence " + seq + ")";
        expectedSeq = seq + 1;
        server.OnMessage(Session, payload);
        return null;
    }

    /// <summary>
    /// Handshake frames are decoded with sequence 0. A one-byte payload opens a session, a 21-byte
    /// one resumes a session, and anything else is a fault.
    /// </summary>
    private string Handshake(ReadOnlySpan<byte> data)
    {
        var payload = server.Codec.Decode(data, 0);
        if (payload == null) return "bad checksum on handshake";
        if (payload.Length == 1 && payload[0] == Connect)
        {
            var guid = RandomNumberGenerator.GetBytes(16);
            int first = StartingSeq();
            var session = new GameSession(guid);
            expectedSeq = first + 1;
            // The 21 bytes are type (1), session id (16) and starting sequence (4), after a
            // two-byte length whose high byte stays 0.
            var answer = new byte[2 + 21];
            answer[1] = 21;
            answer[2] = Connect;
            guid.CopyTo(answer, 3);
            BinaryPrimitives.WriteInt32BigEndian(answer.AsSpan(19), first);
            Session = session;
            server.Register(session);
            session.Attach(this, answer, 0, out _);
            server.Join(session, GameServer.DefaultRoom);
            server.Log("connection " + Id + " " + Remote + " opened session " + session.GuidText);
            return null;
        }
        // Layout: type, the client's frame count as four big-endian bytes, then the 16-byte
        // session id.
        if (payload.Length == 21 && payload[0] == Connect)
        {
            int clientCount = BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(1, 4));
            var guid = payload.AsSpan(5, 16).ToArray();
            var session = server.FindSession(guid);
            if (session == null)
            {
                // A bare Connect refuses the resume. The connection stays open without a session,
                // so the client can still send another handshake before the timeout.
                Enqueue(new byte[] { 0, 1, Connect });
                server.Log("connection " + Id + " " + Remote + " refused reconnect: unknown session " + Convert.ToHexString(guid));
                return null;
            }
            int first = StartingSeq();
            expectedSeq = first + 1;
            var answer = new byte[2 + 5];
            answer[1] = 5;
            answer[2] = Connect;
            BinaryPrimitives.WriteInt32BigEndian(answer.AsSpan(3), first);
            Session = session;
            // The session moves to this connection before the previous one is closed; false means
            // some frames the client missed are gone.
            bool complete = session.Attach(this, answer, clientCount, out var previous);
            previous?.Close("replaced by connection " + Id);
            server.Log("connection " + Id + " " + Remote + " resumed session " + session.GuidText +
                       " after " + clientCount + " frames" + (complete ? "" : " (older frames lost)"));
            return null;
        }
        return "unexpected handshake of " + payload.Length + " bytes";
    }

    /// <summary>
    /// Yields 1 to 2^30 - 1: never the 0 used for handshakes, and over a billion messages away from
    /// int overflow.
    /// </summary>
    private static int StartingSeq() => RandomNumberGenerator.GetInt32(1, 1 << 30);
}
