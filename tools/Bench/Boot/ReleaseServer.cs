/*
 * Serves files below a root folder over HTTP/1.1 on loopback, many connections at once. The
 * constructor starts listening and launches AcceptLoop, which hands each socket to its own Serve
 * task. Serve answers requests one after another on its connection until the client leaves, asks
 * to close, or Dispose cancels the shared token.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bench.Boot;

/// <summary>
/// A keep-alive static file server on loopback for the download benchmark. Addresses have the form
/// "/{stamp}/rel/path": the first segment is a cache-buster and is ignored.
/// </summary>
public sealed class ReleaseServer : IDisposable
{
    private readonly string root;
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public ReleaseServer(string root)
    {
        this.root = Path.GetFullPath(root);
        listener.Start(512);
        _ = AcceptLoop();
    }

    /// <summary>
    /// The listener asks for port 0, so the system picks a free one, known here once the
    /// constructor has started it.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket s;
            try { s = await listener.AcceptSocketAsync(stop.Token); }
            catch { return; }
            s.NoDelay = true;
            _ = Task.Run(() => Serve(s));
        }
    }

    private async Task Serve(Socket socket)
    {
        // The stream owns the socket, so leaving this method by any path closes the connection.
        using var stream = new NetworkStream(socket, true);
        var buffer = new byte[16 * 1024];
        int filled = 0;
        try
        {
            while (true)
            {
                int end;
                while ((end = HeaderEnd(buffer, filled)) < 0)
                {
                    // A header that fills all 16 KiB without a blank line ends the connection.
                    if (filled == buffer.Length) return;
                    int n = await stream.ReadAsync(buffer.AsMemory(filled), stop.Token);
                    if (n == 0) return;
                    filled += n;
                }
                var head = Encoding.ASCII.GetString(buffer, 0, end);
                // Bytes after the blank line may already belong to the next request, so they move
                // to the front instead of being dropped.
                Buffer.BlockCopy(buffer, end + 4, buffer, 0, filled - end - 4);
                filled -= end + 4;
                var line = head[..head.IndexOf('\r')];
                var target = line.Split(' ')[1];
                bool close = head.Contains("Connection: close", StringComparison.OrdinalIgnoreCase);
                var path = Uri.UnescapeDataString(target.Split('?')[0].TrimStart('/'));
                int slash = path.IndexOf('/');
                // Drops the stamp: "17/Android/a.ab" becomes "Android/a.ab".
                var rel = slash < 0 ? path : path[(slash + 1)..];
                var file = Path.GetFullPath(Path.Combine(root, rel));
                byte[] body = file.StartsWith(root, StringComparison.Ordinal) && File.Exists(file) ? await File.ReadAllBytesAsync(file) : null;
                var status = body == null ? "404 Not Found" : "200 OK";
                body ??= Array.Empty<byte>();
                var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\n{(close ? "Connection: close\r\n" : "")}\r\n");
                await stream.WriteAsync(header, stop.Token);
                await stream.WriteAsync(body, stop.Token);
                if (close) return;
            }
        }
        catch (Exception) { /* client left */ }
    }

    /// <summary>
    /// Returns the index where the CR LF CR LF ending the header begins, or -1 if it has not
    /// arrived within the first n bytes.
    /// </summary>
    private static int HeaderEnd(byte[] b, int n)
    {
        for (int i = 3; i < n; i++)
            if (b[i] == '\n' && b[i - 1] == '\r' && b[i - 2] == '\n' && b[i - 3] == '\r') return i - 3;
        return -1;
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept and the socket reads and writes that use the token.
        stop.Cancel();
        listener.Stop();
    }
}
