/*
 * Runs the client's ProtoLayer against the game server over loopback, from handshake through room
 * messages, heartbeats and reconnects to a refused checksum. Each layer gets its own tag, by which
 * the harness keeps the received messages apart. Layers from NetHarness.Open are read every frame,
 * so a test sends and then waits with Until for the counts it expects. The client's send sequence
 * number runs through all of it, because the server checks each message against it.
 */
using System.Text;
using Client;
using Shell.Net;

namespace Shell.Tests.Net;

/// <summary>The real client against the real game server over loopback.</summary>
public sealed class SessionTests : IDisposable
{
    private readonly NetHarness h = new();

    public void Dispose() => h.Dispose();

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Handshake_opens_distinct_sessions_and_room_messages_reach_every_member()
    {
        var a = h.Open(1);
        var b = h.Open(2);
        Assert.Equal(16, a.guid.Length);
        Assert.NotEqual(a.guid, b.guid);
        int seqA = a.SendSeq;

        a.SendBytes(Utf8("hello"));
        Assert.Equal(seqA + 1, a.SendSeq);
        // The room relays to the sender as well, so both counts must rise. Waiting for them keeps
        // the second message from overtaking the first.
        Assert.True(h.Until(() => h.MessagesFor(1).Count == 1 && h.MessagesFor(2).Count == 1));
        b.SendBytes(Utf8("你好"));
        Assert.True(h.Until(() => h.MessagesFor(1).Count == 2 && h.MessagesFor(2).Count == 2));
        Assert.Equal(new[] { "hello", "你好" }, h.MessagesFor(1));
        Assert.Equal(new[] { "hello", "你好" }, h.MessagesFor(2));
        Assert.Equal(2, a.RecvCount);

        // a session in another room neither sees the lobby nor is seen by it
        var c = h.Open(3);
        // A text starting with a zero character is a command to the server: it moves the session
        // to the room "side" and is not relayed, as the list checked for tag 3 shows.
        c.SendBytes(Utf8("\0join side"));
        c.SendBytes(Utf8("side only"));
        Assert.True(h.Until(() => h.MessagesFor(3).Count == 1));
        a.SendBytes(Utf8("lobby only"));
        Assert.True(h.Until(() => h.MessagesFor(2).Count == 3));
        // One more round trip in the side room, so a lobby message leaking to c would have a
        // chance to show in the lists compared below.
        c.SendBytes(Utf8("side again"));
        Assert.True(h.Until(() => h.MessagesFor(3).Count == 2));
        Assert.Equal(new[] { "side only", "side again" }, h.MessagesFor(3));
        Assert.Equal(new[] { "hello", "你好", "lobby only" }, h.MessagesFor(1));
        // The range of socket error records, among them 4001 for a failed connect and 4006 for a
        // failed lookup.
        Assert.DoesNotContain(h.Records, r => r.code is >= 4001 and <= 4007);
    }

    [Fact]
    public void Heartbeat_is_the_fixed_ping_frame_and_each_pong_calls_back_uncounted()
    {
        var a = h.Open(1);
        Assert.Equal(new byte[] { 0, 1, 5 }, a.HeartbeatFrame);
        int pongs = 0;
        a.SetHeartBeatCallback(() => pongs++);
        int seq = a.SendSeq;
        a.SendHeartbeat();
        a.SendHeartbeat();
        Assert.True(h.Until(() => pongs == 2));
        // Heartbeats use no sequence number. The message sent next must still match the server's
        // count, which shows that both ends stayed in step.
        Assert.Equal(seq, a.SendSeq);
        Assert.Equal(0, a.RecvCount);
        a.SendBytes(Utf8("after pings"));
        Assert.True(h.Until(() => h.MessagesFor(1).Count == 1));
    }

    [Fact]
    public void Reconnect_resumes_the_session_and_delivers_what_was_missed()
    {
        var a = h.Open(1);
        var b = h.Open(2);
        var guidA = a.guid;
        a.SendBytes(Utf8("before"));
        Assert.True(h.Until(() => h.MessagesFor(1).Count == 1 && h.MessagesFor(2).Count == 1));

        // Cuts the connections but leaves the sessions on the server, so both can be resumed.
        h.Server.DropConnections();
        Assert.True(h.Until(() => !a.client.Connected && !b.client.Connected));
        // a message sent into the dead socket is dropped but uses up its sequence number, silently
        int seq = a.SendSeq;
        a.SendBytes(Utf8("lost"));
        Assert.Equal(seq + 1, a.SendSeq);
        Assert.DoesNotContain(h.Records, r => r.code == NetRecords.SocketSendException);
        // Close(false) keeps the guid, which the reconnect has to present; Close(true) at the end
        // clears it along with both counters.
        a.Close(false);
        b.Close(false);
        Assert.Equal(guidA, a.guid);

        // b returns first so that its message is relayed while a is still away; a then gets it on
        // its own reconnect.
        Assert.Equal(2, h.Reconnect(b));
        b.SendBytes(Utf8("while a was away"));
        Assert.True(h.Until(() => h.MessagesFor(2).Count == 2));

        Assert.Equal(2, h.Reconnect(a));
        Assert.Equal(guidA, a.guid);
        Assert.True(h.Until(() => h.MessagesFor(1).Count == 2));
        // "before" and the missed message: a reconnect goes on counting, where a connect check
        // starts again from zero.
        Assert.Equal(2, a.RecvCount);
        a.SendBytes(Utf8("back"));
        // The room relays to the sender too: wait for both copies.
        Assert.True(h.Until(() => h.MessagesFor(2).Count == 3 && h.MessagesFor(1).Count >= 3));
        Assert.Equal(new[] { "before", "while a was away", "back" }, h.MessagesFor(2));
        Assert.Equal(new[] { "before", "while a was away", "back" }, h.MessagesFor(1).Take(3));
        Assert.Contains(h.ServerLog, l => l.Contains("resumed session"));

        a.Close(true);
        Assert.Null(a.guid);
        Assert.Equal(0, a.SendSeq);
        Assert.Equal(0, a.RecvCount);
    }

    [Fact]
    public void Reconnect_with_an_unknown_session_is_refused()
    {
        // The guid is set by hand, with no session opened for it.
        var p = new ProtoLayer(4) { guid = new byte[16] };
        h.Pump(p.client);
        Assert.Equal(1, h.Reconnect(p));
        Assert.Contains(h.ServerLog, l => l.Contains("refused reconnect"));
    }

    [Fact]
    public void A_frame_with_a_bad_checksum_closes_the_connection_with_a_log_line()
    {
        var a = h.Open(1);
        // Bypasses ProtoLayer.SendBytes, which would wrap with SendSeq + 1. With SendSeq + 7 the
        // checksum does not fit the number the server expects.
        a.client.SendBytes(CProto.WrapperBytes(Utf8("forged"), a.SendSeq + 7));
        Assert.True(h.Until(() => !a.client.ConnectedSimple));
        Assert.Contains(h.ServerLog, l => l.Contains("bad checksum"));
        Assert.Contains(h.Console, l => l.Contains("Socket Close,type:1"));
    }
}
