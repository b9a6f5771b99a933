#nullable enable
using Client;
using System.Buffers.Binary;

namespace Shell.Net;

/// <summary>
/// Client side of the game server's session protocol over one <see cref="SocketLayer"/>: connect and
/// reconnect handshakes, heartbeat, message numbering, and cutting the received stream into frames.
/// Main loop only; the scripts decide every timing.
/// </summary>
public sealed class ProtoLayer
{
    public const int ReadBufferSize = 1024;
    private const int RecvBufferSize = 65536;
    private const int ConnectAnswerLength = 21;
    private const int ReconnectAnswerLength = 5;

    public SocketLayer client;
    public byte[]? guid;
    private readonly byte[] recvBuffer;
    private int recvLen;
    private int sendSeq;
    private int recvCount;
    private readonly byte[] pingBody = { (byte)PType.ping };
    private readonly byte[] heartbeatFrame;
    private Action? heartbeatCallback;
    public byte SocketNameType;

    public ProtoLayer() : this(0) { }

    public ProtoLayer(byte socketNameType)
    {
        SocketNameType = socketNameType;
        client = new SocketLayer(socketNameType);
        recvBuffer = new byte[RecvBufferSize];
        recvLen = 0;
        heartbeatFrame = new byte[CProto.PackHeadSize + pingBody.Length];
        BinaryPrimitives.WriteUInt16BigEndian(heartbeatFrame, (ushort)pingBody.Length);
        pingBody.CopyTo(heartbeatFrame, CProto.PackHeadSize);
    }

    internal int RecvLen => recvLen;
    internal int SendSeq => sendSeq;
    internal int RecvCount => recvCount;
    internal byte[] HeartbeatFrame => heartbeatFrame;

    public void SetType(byte type)
    {
        SocketNameType = type;
        if (client != null) client.SocketNameType = type;
    }

    public void SetHeartBeatCallback(Action callback) => heartbeatCallback = callback;

    public void DoConnect()
    {
        Log.Debug("Proto DoConnect,type:" + SocketNameType);
        recvLen = 0;
        var frame = CProto.WrapperBytes(new[] { (byte)PType.connect }, 0);
        if (frame != null) client?.SendBytes(frame);
        Log.Debug("Proto 发送了connect数据帧");
    }

    /// <summary>0 while the answer is incomplete, 1 refused, 2 session open.</summary>
    public int DoCheckConnectBack()
    {
        Log.Debug("Proto DoConnect 接收字节,type:" + SocketNameType);
        ReadChunk();
        int l = CProto.UnWrapperBytes(recvBuffer, recvLen);
        recvCount = 0;
        if (l < 0) return 0;
        // Only a full answer carries a guid and a sequence number; anything else would hand out garbage.
        if (l != ConnectAnswerLength || recvBuffer[2] != (byte)PType.connect) return 1;
        guid = recvBuffer.AsSpan(3, 16).ToArray();
        sendSeq = BinaryPrimitives.ReadInt32BigEndian(recvBuffer.AsSpan(19, 4));
        Consume(l + CProto.PackHeadSize);
        return 2;
    }

    public void DoReconnect()
    {
        Log.Debug("Proto DoReconnect,type:" + SocketNameType);
        recvLen = 0;
        if (guid == null)
        {
            Log.Error("Proto DoReconnect without a session,type:" + SocketNameType);
            return;
        }
        using var payload = new MemoryStream(1 + 4 + guid.Length);
        payload.WriteByte((byte)PType.connect);
        CProto.Encoder(payload, recvCount);
        payload.Write(guid);
        var frame = CProto.WrapperBytes(payload.ToArray(), 0);
        if (frame != null) client?.SendBytes(frame);
        Log.Debug("Proto 发送 connect数据帧 m_guid长度：" + guid.Length + " 字节：" + BitConverter.ToString(guid));
    }

    /// <summary>0 while the answer is incomplete, 1 refused, 2 session resumed.</summary>
    public int DoCheckReconnectBack()
    {
        Log.Debug("Proto DoReconnect 接收字节,type:" + SocketNameType);
        ReadChunk();
        int l = CProto.UnWrapperBytes(recvBuffer, recvLen);
        if (l < 0) return 0;
        if (l != ReconnectAnswerLength || recvBuffer[2] != (byte)PType.connect) return 1;
        sendSeq = BinaryPrimitives.ReadInt32BigEndian(recvBuffer.AsSpan(3, 4));
        Consume(ReconnectAnswerLength + CProto.PackHeadSize);
        return 2;
    }

    public void SendBytes(byte[] payload)
    {
        if (client == null) return;
        var frame = CProto.WrapperBytes(payload, sendSeq + 1);
        if (frame == null) return;
        sendSeq++;
        client.SendBytesAsync(frame);
    }

    public void SendHeartbeat() => client?.SendBytesAsync(heartbeatFrame);

    /// <summary>Frames <see cref="ReceiveAll"/> handles at most per call unless set otherwise.</summary>
    public const int DefaultReceiveBudget = 2000;

    /// <summary>
    /// Frames one <see cref="ReceiveAll"/> call handles at most (0 or less: no limit). Under a flood the
    /// rest waits in the receive buffer and the socket for the next frame, so the frame loop keeps its pace.
    /// </summary>
    public int ReceiveBudget { get; set; } = DefaultReceiveBudget;

    /// <summary>
    /// Dispatches the complete frames already buffered, then reads until the socket has nothing more,
    /// dispatching as it goes, until the budget of frames is spent.
    /// </summary>
    public void ReceiveAll()
    {
        int budget = ReceiveBudget > 0 ? ReceiveBudget : int.MaxValue;
        while (true)
        {
            budget -= DispatchBuffered(budget);
            if (budget <= 0 || ReadChunk() <= 0) return;
        }
    }

    /// <summary>Dispatches up to <paramref name="budget"/> complete frames from the buffer start, then moves the rest down once.</summary>
    private int DispatchBuffered(int budget)
    {
        int pos = 0, handled = 0;
        while (handled < budget && recvLen - pos >= CProto.PackHeadSize + 1)
        {
            int l = (recvBuffer[pos] << 8) | recvBuffer[pos + 1];
            if (l + CProto.PackHeadSize > recvLen - pos) break;
            var data = recvBuffer.AsSpan(pos + CProto.PackHeadSize, l);
            pos += l + CProto.PackHeadSize;
            handled++;
            var type = CProto.Dispatch(data, SocketNameType);
            if (type == PType.pong)
            {
                var callback = heartbeatCallback;
                if (callback != null)
                {
                    try { callback(); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
            else if (type != PType.ping) recvCount++;
            // A listener that closed the session emptied the buffer: nothing after it belongs to anyone.
            if (recvLen == 0) return handled;
        }
        Consume(pos);
        return handled;
    }

    public void Close(bool resetConnect)
    {
        client?.Close();
        recvLen = 0;
        if (resetConnect)
        {
            guid = null;
            sendSeq = 0;
            recvCount = 0;
        }
    }

    public static void Destroy() { }

    /// <summary>
    /// One socket read of at most <see cref="ReadBufferSize"/> bytes, straight into the receive buffer.
    /// A frame that announces more than the buffer holds, or a full buffer without a frame to cut, is a
    /// protocol error: the connection is closed.
    /// </summary>
    private int ReadChunk()
    {
        if (client == null) return 0;
        int free = recvBuffer.Length - recvLen;
        if (free <= 0)
        {
            ProtocolError("receive buffer full without a complete frame");
            return 0;
        }
        int n = client.Receive(recvBuffer.AsSpan(recvLen, Math.Min(ReadBufferSize, free)));
        if (n <= 0) return n;
        recvLen += n;
        if (recvLen >= CProto.PackHeadSize)
        {
            int announced = (recvBuffer[0] << 8) | recvBuffer[1];
            if (announced + CProto.PackHeadSize > recvBuffer.Length)
            {
                ProtocolError("frame length " + announced + " exceeds the receive buffer");
                return 0;
            }
        }
        return n;
    }

    private void ProtocolError(string what)
    {
        string text = "Proto protocol error: " + what + ", host:" + client?.serverHost + ",type:" + SocketNameType;
        Log.Error(text);
        NetRecords.Error(NetRecords.SocketReceiveException, text, false);
        Close(false);
    }

    private void Consume(int count)
    {
        int rest = recvLen - count;
        if (rest > 0) Buffer.BlockCopy(recvBuffer, count, recvBuffer, 0, rest);
        recvLen = Math.Max(rest, 0);
    }
}
