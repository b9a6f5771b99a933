using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests;

/// <summary>
/// The tests' HTTP/1.1 server on 127.0.0.1 (free port): records every request and answers it
/// through one of its handlers. An answer that must wait without holding up other connections
/// comes from <see cref="OnRequestAsync"/>.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);

        /// <summary>The decoded form fields in their order.</summary>
        public List<(string name, string value)> Form()
        {
            var list = new List<(string, string)>();
            foreach (var pair in BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                list.Add((Uri.UnescapeDataString(pair[..eq]), Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '))));
            }
            return list;
        }

        public string Field(string name) => Form().Find(f => f.name == name).value;
    }

    public delegate (int status, byte[] body) Handler(Request request);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    public readonly ConcurrentQueue<Request> Requests = new();
    public Handler OnRequest = _ => (200, Array.Empty<byte>());
    /// <summary>When set, answers in place of <see cref="OnRequest"/> and may take its time.</summary>
    public Func<Request, Task<(int status, byte[] body)>> OnRequestAsync;
    /// <summary>When set, its bytes are the whole reply, head and body, in place of <see cref="OnRequest"/>'s; null keeps the connection open without a word.</summary>
    public Func<Request, byte[]> OnRawRequest;
    /// <summary>When set, it writes the whole reply itself, for as long as it likes (a hostile server's endless or stalling body).</summary>
    public Func<Request, Stream, CancellationToken, Task> OnStream;

    public LoopbackHttpServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string BaseUrl => "http://127.0.0.1:" + Port;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new List<byte>();
                var chunk = new byte[8192];
                int headerEnd = -1;
                while (headerEnd < 0)
                {
                    int n = await stream.ReadAsync(chunk, stop.Token);
                    if (n == 0) return;
                    buffer.AddRange(chunk.AsSpan(0, n).ToArray());
                    headerEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray());
                }
                var head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray()).Split("\r\n");
                var parts = head[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var line in head.Skip(1))
                {
                    int c = line.IndexOf(':');
                    if (c > 0) headers[line[..c].Trim()] = line[(c + 1)..].Trim();
                }
                int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
                var body = buffer.Skip(headerEnd + 4).ToList();
                while (body.Count < length)
                {
                    int n = await stream.ReadAsync(chunk, stop.Token);
                    if (n == 0) break;
                    body.AddRange(chunk.AsSpan(0, n).ToArray());
                }
                var request = new Request(parts[0], parts[1], headers, body.ToArray());
                Requests.Enqueue(request);
                if (OnStream != null)
                {
                    await OnStream(request, stream, stop.Token);
                    return;
                }
                if (OnRawRequest != null)
                {
                    var raw = OnRawRequest(request);
                    if (raw == null) await Task.Delay(Timeout.Infinite, stop.Token);
                    else await stream.WriteAsync(raw, stop.Token);
                    return;
                }
                var (status, answer) = OnRequestAsync != null ? await OnRequestAsync(request) : OnRequest(request);
                var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(reply, stop.Token);
                await stream.WriteAsync(answer, stop.Token);
            }
            catch (Exception) { /* stopped, or the client went away */ }
        }
    }

    private static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            int k = 0;
            while (k < pattern.Length && data[i + k] == pattern[k]) k++;
            if (k == pattern.Length) return i;
        }
        return -1;
    }

    /// <summary>Waits (bounded) until at least n requests arrived.</summary>
    public bool WaitFor(int n, int ms = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (Requests.Count < n && DateTime.UtcNow < until) Thread.Sleep(5);
        return Requests.Count >= n;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
