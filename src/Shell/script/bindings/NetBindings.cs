/*
 * Lets Lua scripts create and drive the socket and protocol layers. Register queues Bind at module
 * load, and Bind forwards nearly everything straight to the native objects. Receiving is the
 * exception: ReceiveText reads into a temporary buffer and returns just the bytes that arrived,
 * because a script cannot supply a buffer to fill.
 */
using System.Runtime.CompilerServices;
using Shell.Net;
using Shell.Platform.Lua;

namespace Shell.Script;

/// <summary>The game-server connection types scripts create and drive.</summary>
internal static class NetBindings
{
    [ModuleInitializer]
    internal static void Register() => BindingCatalog.Add(Bind);

    private static void Bind(BindingSet b)
    {
        b.Class<SocketLayer>("SocketLayer")
            .Ctor(Overloads.Func(() => new SocketLayer()))
            .Ctor(Overloads.Func<byte, SocketLayer>(t => new SocketLayer(t)))
            .Do("Update", s => s.Update())
            .Do<Action<bool>>("SetConnectCallback", (s, cb) => s.SetConnectCallback(cb))
            .Do<string, int, bool>("Connect", (s, host, port, bgp) => s.Connect(host, port, bgp))
            // Lua strings cannot be filled in place: Receive gives the bytes read as a string ("" when none).
            .Fn("Receive", s => ReceiveText(s, ProtoLayer.ReadBufferSize))
            .Fn<int, byte[]>("Receive", ReceiveText)
            .Do<byte[]>("SendBytesAsync", (s, bytes) => s.SendBytesAsync(bytes))
            .Do<byte[]>("SendBytes", (s, bytes) => s.SendBytes(bytes))
            .Do("Close", s => s.Close())
            .Do("Drop", s => s.Drop())
            .Prop("Connected", s => s.Connected)
            .Prop("ConnectedSimple", s => s.ConnectedSimple)
            .Prop("serverHost", s => s.serverHost, (s, v) => s.serverHost = v)
            .Prop("serverPort", s => s.serverPort, (s, v) => s.serverPort = v)
            .Prop("SocketNameType", s => s.SocketNameType, (s, v) => s.SocketNameType = v);

        // DoConnect and DoReconnect return nothing to the script; the matching DoCheck entries are
        // the ones that give a value back.
        b.Class<ProtoLayer>("ProtoLayer")
            .Ctor(Overloads.Func(() => new ProtoLayer()))
            .Ctor(Overloads.Func<byte, ProtoLayer>(t => new ProtoLayer(t)))
            .Static("Destroy", Overloads.Action(ProtoLayer.Destroy))
            .Do<byte>("SetType", (p, t) => p.SetType(t))
            .Do("DoConnect", p => p.DoConnect())
            .Fn("DoCheckConnectBack", p => p.DoCheckConnectBack())
            .Do("DoReconnect", p => p.DoReconnect())
            .Fn("DoCheckReconnectBack", p => p.DoCheckReconnectBack())
            .Do<Action>("SetHeartBeatCallback", (p, cb) => p.SetHeartBeatCallback(cb))
            .Do("ReceiveAll", p => p.ReceiveAll())
            .Do<byte[]>("SendBytes", (p, bytes) => p.SendBytes(bytes))
            .Do<bool>("Close", (p, reset) => p.Close(reset))
            .Do("SendHeartbeat", p => p.SendHeartbeat())
            .Prop("client", p => p.client, (p, v) => p.client = v)
            .Prop("guid", p => p.guid, (p, v) => p.guid = v)
            .Prop("SocketNameType", p => p.SocketNameType, (p, v) => p.SocketNameType = v);
    }

    private static byte[] ReceiveText(SocketLayer s, int count)
    {
        // Leaves before the socket is touched; a negative count would otherwise make the array
        // allocation throw.
        if (count <= 0) return Array.Empty<byte>();
        // A new buffer per call means the array handed out is not overwritten by the next read.
        var buffer = new byte[count];
        int n = s.Receive(buffer, count);
        // With count 1024, n = 1024 returns the buffer itself, n = 10 returns a 10-byte copy so no
        // trailing zeros reach the script, and n = 0 or below gives an empty array. Zero and
        // negative results therefore look the same to the caller.
        return n <= 0 ? Array.Empty<byte>() : n == count ? buffer : buffer.AsSpan(0, n).ToArray();
    }
}
