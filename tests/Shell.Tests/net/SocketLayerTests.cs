/*
 * Tests SocketLayer on its own, without protocol or game server: what each connect attempt
 * reports, and when sockets are closed. Connect returns before the outcome is known; the result
 * reaches the callback through Update, which the harness runs every frame for pumped layers. The
 * rule checked throughout is one callback for each attempt, so several tests step a few more
 * frames and look at the list of results again. Failures are also matched against the error
 * records and the console lines.
 */
using System.Net;
using System.Net.Sockets;
using Shell.Net;

namespace Shell.Tests.Net;

public sealed class SocketLayerTests : IDisposable
{
    private readonly NetHarness h = new(withServer: false);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Binds a free port and releases it again, so a connect made right afterwards finds nobody
    /// listening.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void An_unresolvable_host_reports_4006_and_a_false_callback_once()
    {
        var s = new SocketLayer(3);
        h.Pump(s);
        var results = new List<bool>();
        s.SetConnectCallback(results.Add);
        // The top-level name "invalid" is reserved and never resolves, so this does not depend on
        // the network.
        s.Connect("no-such-host.invalid", 1, false);
        Assert.True(h.Until(() => results.Count == 1));
        // Extra frames, in which a repeated callback would show up.
        h.Driver.Step(5);
        Assert.Equal(new[] { false }, results);
        Assert.Contains(h.Records, r => r.code == NetRecords.GetHostAddresses && r.text == "域名解析不出IP");
        // A failed lookup has its own record and is not reported a second time as a failed
        // connect.
        Assert.DoesNotContain(h.Records, r => r.code == NetRecords.SocketConnectException);
        Assert.Contains(h.Console, l => l.Contains("Connect Socket host:no-such-host.invalid, port:1,type:3"));
    }

    [Fact]
    public void A_refused_connect_reports_4001_and_the_alternative_route_its_own_records()
    {
        var s = new SocketLayer(2);
        h.Pump(s);
        var results = new List<bool>();
        s.SetConnectCallback(results.Add);
        int port = ClosedPort();
        // True selects the alternative route, which adds a record on entry and another on failure
        // to the ordinary 4001.
        s.Connect("127.0.0.1", port, true);
        Assert.True(h.Until(() => results.Count == 1));
        Assert.False(results[0]);
        var records = h.Records;
        Assert.Contains(records, r => r.code == NetRecords.EnterBgp && r.text == "1");
        Assert.Contains(records, r => r.code == NetRecords.SocketConnectException && r.text.StartsWith("Message:"));
        Assert.Contains(records, r => r.code == NetRecords.ConnectBgpFail && r.text.StartsWith("Host:127.0.0.1 port:" + port + " msg:"));
        // The console: one line says the attempt failed; no stack trace, and no word of success before it.
        var console = h.Console;
        Assert.Single(console, l => l.Contains("Socket connect to 127.0.0.1:" + port + " failed"));
        // The Chinese text means "connection succeeded", and "   at " is how lines of a .NET stack
        // trace begin.
        Assert.DoesNotContain(console, l => l.Contains("连接成功") || l.Contains("   at "));
    }

    [Fact]
    public void Connect_replaces_an_open_socket_and_every_attempt_reports_once()
    {
        using var peer = new RawPeer();
        var s = new SocketLayer(5);
        h.Pump(s);
        // with no callback set the result is consumed
        s.Connect("127.0.0.1", peer.Port, false);
        peer.Accept();
        Assert.True(h.Until(() => s.ConnectedSimple));
        // The socket reports connected before the worker publishes the result: wait for that too.
        Assert.True(h.Until(() => s.ConnectResultsPublished == 1));
        h.Driver.Step(3);
        // The first result was used up while no callback was set, so a callback set later must not
        // receive it.
        var results = new List<bool>();
        s.SetConnectCallback(results.Add);
        h.Driver.Step(3);
        Assert.Empty(results);

        // The next Accept overwrites peer.Socket, and the old one is still needed to observe its
        // end.
        var first = peer.Socket;
        s.Connect("127.0.0.1", peer.Port, false);
        peer.Accept();
        Assert.True(h.Until(() => results.Count == 1));
        h.Driver.Step(3);
        Assert.Equal(new[] { true }, results);
        Assert.Contains(h.Console, l => l.Contains("Socket Close,type:5"));
        // the old connection was released: its peer sees the end of the stream
        first.ReceiveTimeout = 5000;
        // Zero is the orderly end of the stream; had the old socket stayed open, the timeout would
        // throw instead.
        Assert.Equal(0, first.Receive(new byte[1]));
        first.Dispose();
        Assert.DoesNotContain(h.Records, r => r.code == NetRecords.SocketCloseException);
    }

    [Fact]
    public void Sends_on_a_closed_layer_do_nothing_and_literals_need_no_lookup()
    {
        var s = new SocketLayer();
        // On a layer that never connected, sending and closing do nothing, Receive returns 0, and
        // no error record is made.
        s.SendBytes(new byte[] { 1 });
        s.SendBytesAsync(new byte[] { 1 });
        Assert.Equal(0, s.Receive(new byte[8]));
        s.Close();
        Assert.False(s.Connected);
        Assert.Empty(h.Records);

        Assert.Equal(AddressFamily.InterNetwork, SocketLayer.ResolveAddress("127.0.0.1").AddressFamily);
        Assert.Equal(AddressFamily.InterNetworkV6, SocketLayer.ResolveAddress("::1").AddressFamily);
        // Starts with the wrong family on purpose: GetEndPoint must set it to that of the resolved
        // address.
        var family = AddressFamily.InterNetworkV6;
        var ep = s.GetEndPoint("127.0.0.1", 9, ref family);
        Assert.Equal(AddressFamily.InterNetwork, family);
        Assert.Equal(9, ep.Port);
    }

    [Fact]
    public void Closing_while_connecting_reports_a_failed_attempt_once()
    {
        using var peer = new RawPeer();
        var s = new SocketLayer(6);
        h.Pump(s);
        var results = new List<bool>();
        s.SetConnectCallback(results.Add);
        s.Connect("127.0.0.1", peer.Port, false);
        // Closed before any frame has run, so the attempt must end in one false, even though the
        // peer is listening.
        s.Close();
        Assert.True(h.Until(() => results.Count == 1));
        h.Driver.Step(3);
        Assert.Equal(new[] { false }, results);
        Assert.False(s.ConnectedSimple);
    }
    [Fact]
    public void A_reconnect_before_the_next_Update_is_not_closed_by_the_old_sockets_pending_close()
    {
        using var peer = new RawPeer();
        // Not pumped: Update is called by hand, so that none can run between the read that flags
        // the close and the new Connect.
        var s = new SocketLayer(8);
        var results = new List<bool>();
        s.SetConnectCallback(results.Add);
        s.Connect("127.0.0.1", peer.Port, false);
        peer.Accept();
        Assert.True(h.Until(() => { s.Update(); return results.Count == 1; }));

        // the peer goes away; a read notices it and flags the close, and the script reconnects at once
        peer.Socket.Shutdown(SocketShutdown.Both);
        peer.Socket.Close();
        // The read sets needClose, which normally the next Update would act on; here Connect comes
        // first and the flag must not hit the new socket.
        Assert.True(h.Until(() => { s.Receive(new byte[8]); return s.needClose; }));
        s.Connect("127.0.0.1", peer.Port, false);
        peer.Accept();
        Assert.True(h.Until(() => { s.Update(); return results.Count == 2; }));
        // Gives a leftover close another chance to strike before the connection is checked.
        h.Driver.Step(3);
        s.Update();
        Assert.Equal(new[] { true, true }, results);
        Assert.True(s.Connected);
        // The harness closes only pumped layers, so this one is closed here.
        s.Close();
    }
}
