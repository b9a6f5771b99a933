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

/// <summary>Fetches through the platform's web download (and from disk for file locations); completes on the engine's main loop.</summary>
public sealed class HttpFileFetcher : IFileFetcher
{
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
        bool hash = ComputeSha256;
        var body = await WebDownload.GetAsync(request.Location, Timeout, request.Token).ConfigureAwait(false);
        // Still on the transfer's thread: the checksums stay off the main loop.
        uint crc = 0;
        string sha256 = null;
        if (body.Succeeded)
        {
            crc = Crc32.Compute(body.Data);
            if (hash) sha256 = ReleaseManifest.Sha256Hex(body.Data);
        }
        if (engine.IsDisposed)
        {
            body.Release();
            return;
        }
        engine.MainThread.Post(() => request.Complete(body.Buffer, body.Length, body.Pooled, crc, body.Error, sha256));
        ResultPosted.Set();
    }
}
