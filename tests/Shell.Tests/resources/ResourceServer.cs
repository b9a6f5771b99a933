/*
 * Answers the tests' HTTP requests from a loopback port and keeps each parsed request for later
 * checks. The constructor starts the listener and the accept loop, which hands each connection to
 * Serve on its own task. Serve reads one request, queues it, awaits OnRequest for the status and
 * body, writes them and closes the connection. Dispose cancels the token that the loop and the
 * stream reads and writes share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests.Resources;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (free port). Every connection is served on its own task,
/// so a held answer does not hold up the others.
/// </summary>
public sealed class ResourceServer : IDisposable
{
    public sealed record Request(string Method, string Target, string Body);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    public readonly ConcurrentQueue<Request> Requests = new();
    /// <summary>
    /// Answers 200 with an empty body until a test sets its own handler; a handler that delays its
    /// task holds back just its own connection.
    /// </summary>
    public Func<Request, Task<(int status, byte[] body)>> OnRequest = _ => Task.FromResult((200, Array.Empty<byte>()));

    public ResourceServer()
    {
        // Port 0 lets the system pick a port, so the listener must be started before BaseUrl can
        // read the real one.
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new MemoryStream();
                var chunk = new byte[8192];
                int headerEnd;
                // The header may arrive in several reads, so the buffer is searched again after
                // each one.
                while ((headerEnd = IndexOfHeaderEnd(buffer)) < 0)
                {
                    int n = await stream.ReadAsync(chunk, stop.Token);
                    if (n == 0) return;
                    buffer.Write(chunk, 0, n);
                }
                var all = buffer.ToArray();
                var head = Encoding.ASCII.GetString(all, 0, headerEnd).Split("\r\n");
                int length = 0;
                foreach (var line in head.Skip(1))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                var body = new MemoryStream();
                // Bytes read past the blank line already belong to the body. For "GET / HTTP/1.1"
                // and a blank line, headerEnd is 14 and 18 bytes are read, which leaves 18 - 14 -
                // 4 = 0.
                body.Write(all, headerEnd + 4, all.Length - headerEnd - 4);
                while (body.Length < length)
                {
                    int n = await stream.ReadAsync(chunk, stop.Token);
                    if (n == 0) break;
                    body.Write(chunk, 0, n);
                }
                var parts = head[0].Split(' ');
                var request = new Request(parts[0], parts[1], Encoding.UTF8.GetString(body.ToArray()));
                // Queued before the handler runs, so a test can see a request whose answer is
                // still held.
                Requests.Enqueue(request);
                var (status, answer) = await OnRequest(request);
                var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(reply, stop.Token);
                await stream.WriteAsync(answer, stop.Token);
            }
            catch (Exception) { /* the client went away */ }
        }
    }

    private static int IndexOfHeaderEnd(MemoryStream s)
    {
        // GetBuffer gives the backing array, which can be longer than what was written; the loop
        // is therefore bounded by s.Length.
        var b = s.GetBuffer();
        for (int i = 0; i + 3 < s.Length; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
