using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests.Platform;

/// <summary>A loopback server that answers every request with the same raw bytes (or never answers), then closes.</summary>
public sealed class RawHttpAnswer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly byte[] answer;

    /// <param name="answer">The whole reply, head and body; null keeps the connection open without a word.</param>
    public RawHttpAnswer(string answer)
    {
        this.answer = answer == null ? null : Encoding.ASCII.GetBytes(answer);
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/file.bin";

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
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
                var chunk = new byte[8192];
                var head = new StringBuilder();
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(chunk, stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(chunk, 0, n));
                }
                if (answer == null) await Task.Delay(Timeout.Infinite, stop.Token);
                else await stream.WriteAsync(answer, stop.Token);
            }
            catch (Exception) { /* stopped, or the client went away */ }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
