/*
 * Checks the client's framing and handshake against a RawPeer, so each byte of an answer is chosen
 * by the test. A frame to the client is a two-byte length, high byte first, then a type byte and
 * the body, with the length counting the type byte. Frames from the client come from
 * CProto.WrapperBytes, which adds four bytes to the payload and depends on a sequence number.
 * Tests start from ConnectedLayer, poll the DoCheck methods for a handshake answer (0 waiting, 1
 * refused, 2 accepted) and call ReceiveAll for what follows.
 */
using Client;
using Shell.Net;

namespace Shell.Tests.Net;

/// <summary>The client against a hand-driven peer, for answers byte by byte.</summary>
public sealed class ProtoWireTests : IDisposable
{
    private readonly NetHarness h = new(withServer: false);
    private readonly RawPeer peer = new();

    public void Dispose()
    {
        peer.Dispose();
        h.Dispose();
    }

    /// <summary>
    /// Only the TCP connection is made here, no handshake. Unlike NetHarness.Open it installs no
    /// ReceiveAll pump, so the test decides when bytes are read.
    /// </summary>
    private ProtoLayer ConnectedLayer(byte tag = 7)
    {
        var p = new ProtoLayer(tag);
        h.Pump(p.client);
        bool? result = null;
        p.client.SetConnectCallback(ok => result = ok);
        p.client.Connect("127.0.0.1", peer.Port, false);
        peer.Accept();
        Assert.True(h.Until(() => result != null));
        Assert.True(result);
        return p;
    }

    private static readonly byte[] Guid16 = TestKeys.Hex("00112233445566778899AABBCCDDEEFF");

    /// <summary>
    /// Length 0x15 is 21: one type byte, 16 bytes of guid and a four-byte sequence number. With the
    /// length field the answer takes 23 bytes.
    /// </summary>
    private static byte[] ConnectAnswer(int seq) =>
        TestKeys.Hex("0015 02").Concat(Guid16).Concat(CProto.BitConvertToBytes(seq)).ToArray();

    [Fact]
    public void A_connect_answer_split_over_segments_waits_until_complete()
    {
        var p = ConnectedLayer();
        p.DoConnect();
        Assert.Equal(CProto.WrapperBytes(new byte[] { 2 }, 0), peer.ReadExactly(5));

        var answer = ConnectAnswer(1000);
        int sent = 0;
        // The cuts fall inside the length field, inside the guid, and just before the last byte of
        // the sequence number.
        foreach (int cut in new[] { 1, 9, 22 })
        {
            peer.Send(answer[sent..cut]);
            sent = cut;
            int r = -1;
            // Ends on a result or once all bytes sent so far are buffered, so the zero checked
            // next means the layer saw the partial answer and kept waiting.
            Assert.True(h.Until(() => (r = p.DoCheckConnectBack()) != 0 || p.RecvLen == sent));
            Assert.Equal(0, r);
        }
        peer.Send(answer[sent..]);
        int result = 0;
        Assert.True(h.Until(() => (result = p.DoCheckConnectBack()) != 0));
        Assert.Equal(2, result);
        Assert.Equal(Guid16, p.guid);
        Assert.Equal(1000, p.SendSeq);
        Assert.Equal(0, p.RecvLen);

        // the first message continues from the answer's sequence number
        p.SendBytes(new byte[] { 0xAB });
        // The number is raised before wrapping: 1000 from the answer, 1001 for the first message.
        Assert.Equal(CProto.WrapperBytes(new byte[] { 0xAB }, 1001), peer.ReadExactly(5));
    }

    [Fact]
    public void Bytes_after_the_connect_answer_are_kept_for_ReceiveAll()
    {
        var p = ConnectedLayer();
        int pongs = 0;
        p.SetHeartBeatCallback(() => pongs++);
        p.DoConnect();
        // Behind the answer, in one send: a game message "AB", a pong, a ping and a json frame
        // with a one-byte body.
        peer.Send(ConnectAnswer(5).Concat(TestKeys.Hex("0003 034142  0001 06  0001 05  0002 04 00")).ToArray());
        int r = 0;
        Assert.True(h.Until(() => (r = p.DoCheckConnectBack()) != 0));
        Assert.Equal(2, r);
        // The four frames with their two-byte length fields; the answer itself has been taken out.
        Assert.Equal(5 + 3 + 3 + 4, p.RecvLen);

        p.ReceiveAll();
        Assert.Equal(new[] { "AB" }, h.MessagesFor(7));
        Assert.Equal(1, pongs);
        Assert.Equal(2, p.RecvCount);      // the game message and the json frame; ping and pong are not counted
        Assert.Equal(0, p.RecvLen);
        p.ReceiveAll();                    // nothing more on the socket: returns at once
        Assert.Single(h.MessagesFor(7));
        Assert.Equal(0, p.DoCheckConnectBack());
        Assert.Equal(0, p.RecvCount);      // a connect check restarts the count even while it waits
    }

    /// <summary>
    /// Both length and type must match. The rows try a length that is too short, zero or one too
    /// long, and a right length with type 3; the accepted row carries 0x2A, which is 42.
    /// </summary>
    [Theory]
    [InlineData("0005 02 00000001", 1)]               // a reconnect-sized answer is no connect answer
    [InlineData("0015 03 00112233445566778899AABBCCDDEEFF 00000001", 1)]
    [InlineData("0000 00", 1)]
    [InlineData("0016 02 00112233445566778899AABBCCDDEEFF 00000001 00", 1)]
    [InlineData("0015 02 00112233445566778899AABBCCDDEEFF 0000002A", 2)]
    public void Connect_answers_other_than_21_bytes_of_type_2_are_refused(string answer, int expected)
    {
        var p = ConnectedLayer();
        p.DoConnect();
        peer.Send(TestKeys.Hex(answer));
        int r = 0;
        Assert.True(h.Until(() => (r = p.DoCheckConnectBack()) != 0));
        Assert.Equal(expected, r);
        if (expected == 1)
        {
            Assert.Null(p.guid);
            Assert.Equal(TestKeys.Hex(answer).Length, p.RecvLen);   // left in the buffer
        }
        else Assert.Equal(42, p.SendSeq);
    }

    /// <summary>
    /// A reconnect answer is the type byte and a four-byte sequence number, without a guid, so a
    /// full connect answer is refused here. FFFFFFFE is read as a signed number, -2, and accepted.
    /// </summary>
    [Theory]
    [InlineData("0015 02 00112233445566778899AABBCCDDEEFF 00000001", 1)]
    [InlineData("0005 03 00000009", 1)]
    [InlineData("0005 02 FFFFFFFE", 2)]
    public void Reconnect_answers_must_be_exactly_5_bytes_of_type_2(string answer, int expected)
    {
        var p = ConnectedLayer();
        p.guid = Guid16;
        p.DoReconnect();
        // The payload is 21 bytes: type 2, four zero bytes and the 16-byte guid, wrapped with
        // sequence number 0.
        var frame = peer.ReadExactly(2 + 2 + 21);
        Assert.Equal(CProto.WrapperBytes(TestKeys.Hex("02 00000000").Concat(Guid16).ToArray(), 0), frame);
        peer.Send(TestKeys.Hex(answer));
        int r = 0;
        Assert.True(h.Until(() => (r = p.DoCheckReconnectBack()) != 0));
        Assert.Equal(expected, r);
        if (expected == 2)
        {
            Assert.Equal(-2, p.SendSeq);
            Assert.Equal(0, p.RecvLen);
        }
    }

    [Fact]
    public void A_frame_announcing_more_than_the_buffer_holds_closes_the_connection()
    {
        var p = ConnectedLayer();
        // the largest frame that fits, then one that cannot
        var big = new byte[2 + 65534];
        // 0xFFFE is 65534 and counts the type byte, which leaves 65533 characters of text.
        big[0] = 0xFF;
        big[1] = 0xFE;
        big[2] = 3;
        peer.Send(big);
        Assert.True(h.Until(() => { p.ReceiveAll(); return h.MessagesFor(7).Count == 1; }));
        Assert.Equal(65533, h.MessagesFor(7)[0].Length);

        // 0xFFFF is one more than the frame that fitted. Only 3003 bytes are sent, so the layer
        // has to act on the announced length and cannot be waiting for the rest.
        peer.Send(TestKeys.Hex("FFFF 03").Concat(new byte[3000]).ToArray());
        Assert.True(h.Until(() => { p.ReceiveAll(); return !p.client.ConnectedSimple; }));
        Assert.Equal(0, p.RecvLen);
        Assert.Contains(h.Records, r => r.code == NetRecords.SocketReceiveException && r.text.Contains("exceeds the receive buffer"));
        Assert.Contains(h.Console, l => l.Contains("Proto protocol error"));
        Assert.Single(h.MessagesFor(7));
    }

    [Fact]
    public void A_peer_that_closes_is_seen_by_Connected_and_released_at_the_next_Update()
    {
        var p = ConnectedLayer();
        peer.Socket.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        peer.Socket.Close();
        Assert.True(h.Until(() => !p.client.Connected));
        // The read meets the end of the stream; a pumped Update then releases the socket. An
        // orderly close leaves no receive error record.
        p.ReceiveAll();
        Assert.True(h.Until(() => !p.client.ConnectedSimple));
        Assert.Contains(h.Console, l => l.Contains("Socket Close,type:7"));
        Assert.DoesNotContain(h.Records, r => r.code == NetRecords.SocketReceiveException);
    }

    [Fact]
    public void A_flood_is_handled_a_budget_per_call_in_order_and_nothing_is_lost()
    {
        var p = ConnectedLayer();
        // Caps the frames handled by one ReceiveAll call, so a flood cannot hold up a frame
        // without limit.
        p.ReceiveBudget = 300;
        // Sizes that make frames straddle the 1 KiB reads; pings in between count against the budget too.
        var rng = new Random(5);
        var sent = new List<string>();
        var wire = new List<byte>();
        int frames = 0;
        for (int i = 0; i < 2000; i++)
        {
            // Pings fall on i = 0, 7, up to 1995, which makes 286 of them and 2286 frames in all.
            if (i % 7 == 0)
            {
                wire.AddRange(new byte[] { 0, 1, (byte)PType.ping });
                frames++;
            }
            var text = i + ":" + new string((char)('a' + i % 26), rng.Next(0, 300));
            var body = System.Text.Encoding.UTF8.GetBytes(text);
            // The length goes high byte first and includes the type byte: a body of 299 bytes is
            // announced as 01 2C.
            wire.Add((byte)((body.Length + 1) >> 8));
            wire.Add((byte)(body.Length + 1));
            wire.Add((byte)PType.buff);
            wire.AddRange(body);
            sent.Add(text);
            frames++;
        }
        // Sent from another thread because Send blocks once the socket buffers are full, and this
        // thread is the one that empties them.
        var sender = new Thread(() => peer.Send(wire.ToArray()));
        sender.Start();

        int calls = 0, before = 0;
        Assert.True(h.Until(() =>
        {
            p.ReceiveAll();
            calls++;
            int now = h.MessagesFor(7).Count;
            Assert.True(now - before <= 300, $"{now - before} messages in one call");
            before = now;
            return now == sent.Count;
        }));
        sender.Join();
        Assert.Equal(sent, h.MessagesFor(7));
        // 2286 frames at 300 a call need at least 7 calls; fewer would mean the budget was not
        // kept.
        Assert.True(calls >= frames / 300, $"{calls} calls for {frames} frames");
        Assert.Equal(0, p.RecvLen);
        Assert.True(p.client.ConnectedSimple);
    }
}
