using System.Net.Http;
using System.Text;

namespace Shell.Boot;

/// <summary>Starts GET requests for the start-up (http, https or file locations).</summary>
public interface IFileFetcher
{
    FetchRequest Get(string location);
}

/// <summary>
/// One GET request. The transfer runs on the thread pool; the result is published on the main loop,
/// so a step sequence can yield the request and resume once <see cref="IsDone"/> is true.
/// </summary>
public sealed class FetchRequest : IStepWait, IDisposable
{
    private readonly CancellationTokenSource cancel = new();

    public FetchRequest(string location) { Location = location; }

    public string Location { get; }
    public bool IsDone { get; private set; }
    /// <summary>Null when the request succeeded; else what went wrong.</summary>
    public string Error { get; private set; }
    public bool Succeeded => IsDone && Error == null;
    public byte[] Bytes { get; private set; }
    /// <summary>CRC-32 of the received bytes, computed off the main loop.</summary>
    public uint Crc { get; private set; }
    public long DownloadedBytes => Bytes?.Length ?? 0;
    public bool IsDisposed { get; private set; }

    internal CancellationToken Token => cancel.Token;

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped), "" when there is none.</summary>
    public string Text => Bytes == null ? "" : DecodeText(Bytes);

    public static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Publishes the outcome; called on the main loop.</summary>
    public void Complete(byte[] bytes, uint crc, string error)
    {
        if (IsDone) return;
        if (IsDisposed) { IsDone = true; return; }
        Bytes = error == null ? bytes : null;
        Crc = crc;
        Error = error;
        IsDone = true;
    }

    /// <summary>Releases the request: cancels a transfer in flight and drops its data.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Bytes = null;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>Fetches over HttpClient (and from disk for file locations); completes on the engine's main loop.</summary>
public sealed class HttpFileFetcher : IFileFetcher
{
    private static readonly Lazy<HttpClient> Shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        MaxConnectionsPerServer = 16,
        UseProxy = false,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan });

    private readonly Engine engine;

    public HttpFileFetcher(Engine engine) { this.engine = engine; }

    /// <summary>Longest a single request may take.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    public FetchRequest Get(string location)
    {
        var request = new FetchRequest(location);
        _ = Task.Run(() => Transfer(request));
        return request;
    }

    private async Task Transfer(FetchRequest request)
    {
        byte[] bytes = null;
        uint crc = 0;
        string error = null;
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(request.Token);
            cts.CancelAfter(Timeout);
            var location = request.Location ?? "";
            if (location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                using var response = await Shared.Value.GetAsync(location, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
                else
                    bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            }
            else if (Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.IsFile)
            {
                bytes = await File.ReadAllBytesAsync(uri.LocalPath, cts.Token).ConfigureAwait(false);
            }
            else
            {
                error = "Unsupported location: " + location;
            }
            if (bytes != null) crc = Crc32.Compute(bytes);
        }
        catch (OperationCanceledException)
        {
            error = request.IsDisposed ? "Request aborted" : "Request timeout";
        }
        catch (Exception e)
        {
            error = e is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } ? "Cannot resolve destination host" : e.Message;
        }
        var result = (bytes, crc, error);
        if (engine.IsDisposed) return;
        engine.MainThread.Post(() => request.Complete(result.bytes, result.crc, result.error));
    }
}
