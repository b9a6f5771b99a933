using System.Net;
using System.Net.Sockets;
using Shell.Net;

namespace Bench.Net;

/// <summary>A listening socket on loopback and the server end of one connection a client made to it.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public LoopbackPeer()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
    }

    public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;

    /// <summary>The server end, once a client connected.</summary>
    public Socket Peer { get; private set; }

    /// <summary>Connects the layer's socket as the shell does (callback through Update); null when it fails.</summary>
    public bool Connect(ProtoLayer p)
    {
        bool? ok = null;
        p.client.SetConnectCallback(r => ok = r);
        p.client.Connect("127.0.0.1", Port, false);
        Peer = listener.Accept();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (ok == null && DateTime.UtcNow < until)
        {
            p.client.Update();
            Thread.Sleep(1);
        }
        if (ok != true) Console.WriteLine("connect failed");
        return ok == true;
    }

    /// <summary>A plain client socket connected to this listener.</summary>
    public Socket ConnectPlain()
    {
        var plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        plain.Connect(IPAddress.Loopback, Port);
        Peer = listener.Accept();
        return plain;
    }

    /// <summary>Game message frames of <paramref name="dataBytes"/> data bytes (type byte included), back to back.</summary>
    public static byte[] Frames(int count, int dataBytes)
    {
        int frameBytes = dataBytes + 2;
        var chunk = new byte[count * frameBytes];
        for (int i = 0; i < count; i++)
        {
            chunk[i * frameBytes] = (byte)(dataBytes >> 8);
            chunk[i * frameBytes + 1] = (byte)dataBytes;
            chunk[i * frameBytes + 2] = (byte)PType.buff;
        }
        return chunk;
    }

    public void Dispose()
    {
        Peer?.Dispose();
        listener.Dispose();
    }
}
