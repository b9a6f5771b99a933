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
    /// <summary>CRC-32 of the received bytes, computed off the main loop.</summary>
    public uint Crc { get; private set; }
    /// <summary>SHA-256 of the received bytes in lower-case hex when the fetcher was asked for it, else null.</summary>
    public string Sha256 { get; private set; }
    public long DownloadedBytes => length;
    public bool IsDisposed { get; private set; }

    // The body lives in a pooled buffer until the request is released.
    private byte[] buffer;
    private int length;
    private bool pooled;
    private byte[] exact;

    internal CancellationToken Token => cancel.Token;

    /// <summary>The received bytes; valid until the request is released.</summary>
    public ReadOnlySpan<byte> Data => buffer == null ? ReadOnlySpan<byte>.Empty : buffer.AsSpan(0, length);

    /// <summary>A copy of the received bytes the caller may keep; null when nothing was received.</summary>
    public byte[] Bytes
    {
        get
        {
            if (buffer == null) return null;
            if (exact == null) exact = !pooled && buffer.Length == length ? buffer : buffer.AsSpan(0, length).ToArray();
            return exact;
        }
    }

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped), "" when there is none.</summary>
    public string Text => buffer == null ? "" : DecodeText(Data);

    public static string DecodeText(ReadOnlySpan<byte> span)
    {
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public static string DecodeText(byte[] bytes) => DecodeText(bytes.AsSpan());

    /// <summary>Publishes the outcome; called on the main loop. A pooled body goes back when the request is released.</summary>
    public void Complete(byte[] body, int bodyLength, bool bodyPooled, uint crc, string error, string sha256 = null)
    {
        if (IsDone || IsDisposed || error != null)
        {
            if (bodyPooled && body != null) System.Buffers.ArrayPool<byte>.Shared.Return(body);
            body = null;
        }
        if (IsDone) return;
        IsDone = true;
        if (IsDisposed) return;
        buffer = body;
        length = body == null ? 0 : bodyLength;
        pooled = bodyPooled;
        Crc = crc;
        Sha256 = error == null ? sha256 : null;
        Error = error;
    }

    public void Complete(byte[] bytes, uint crc, string error) => Complete(bytes, bytes?.Length ?? 0, false, crc, error);

    /// <summary>Releases the request: cancels a transfer in flight and drops its data.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (pooled && buffer != null) System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        buffer = null;
        exact = null;
        length = 0;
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

    /// <summary>Released whenever a transfer has posted its result, so a loop that idles can wake at once.</summary>
    public static readonly AutoResetEvent ResultPosted = new(false);

    /// <summary>Also hash every body with SHA-256 off the main loop (the start-up turns it on when it verifies releases).</summary>
    public bool ComputeSha256 { get; set; }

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
        byte[] body = null;
        int length = 0;
        bool pooled = false;
        uint crc = 0;
        string sha256 = null;
        bool hash = ComputeSha256;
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
                {
                    error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
                }
                else if (response.Content.Headers.ContentLength is long known && known <= int.MaxValue / 2)
                {
                    // Known size: read into a pooled buffer, so large files do not churn the large-object heap.
                    length = (int)known;
                    body = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
                    pooled = true;
                    using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                    int read = await stream.ReadAtLeastAsync(body.AsMemory(0, length), length, false, cts.Token).ConfigureAwait(false);
                    if (read < length) error = "Connection closed after " + read + " of " + length + " bytes";
                }
                else
                {
                    body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                    length = body.Length;
                }
            }
            else if (Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.IsFile)
            {
                body = await File.ReadAllBytesAsync(uri.LocalPath, cts.Token).ConfigureAwait(false);
                length = body.Length;
            }
            else
            {
                error = "Unsupported location: " + location;
            }
            if (body != null && error == null)
            {
                crc = Crc32.Compute(body.AsSpan(0, length));
                if (hash) sha256 = ReleaseManifest.Sha256Hex(body.AsSpan(0, length));
            }
        }
        catch (OperationCanceledException)
        {
            error = request.IsDisposed ? "Request aborted" : "Request timeout";
        }
        catch (Exception e)
        {
            error = e is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } ? "Cannot resolve destination host" : e.Message;
        }
        if (engine.IsDisposed)
        {
            if (pooled && body != null) System.Buffers.ArrayPool<byte>.Shared.Return(body);
            return;
        }
        var (b, n, p, c, err, sha) = (body, length, pooled, crc, error, sha256);
        engine.MainThread.Post(() => request.Complete(b, n, p, c, err, sha));
        ResultPosted.Set();
    }
}
