using System.Security.Cryptography;
using System.Text;

namespace Shell.Boot;

/// <summary>How much a fetch may bring and where: at most <see cref="MaxBytes"/> (-1: unknown), into <see cref="ToFile"/> or memory.</summary>
public readonly record struct FetchLimits(long MaxBytes, string ToFile)
{
    /// <summary>Size unknown, body in memory (the fetcher's cap for unknown lengths holds).</summary>
    public static readonly FetchLimits InMemory = new(-1, null);
}

/// <summary>A file to fetch as a patch against a local copy, and the whole file if the patch fails.</summary>
public readonly record struct PatchFetch(DeltaPlan.Planned Plan, string PatchLocation, byte PackageXor, string WholeLocation, FetchLimits WholeLimits);

/// <summary>Starts GET requests for the start-up (http, https, file or package locations).</summary>
public interface IFileFetcher
{
    FetchRequest Get(string location);

    /// <summary>A fetch within limits; a fetcher that cannot honour them answers in memory, as <see cref="Get(string)"/>.</summary>
    FetchRequest Get(string location, FetchLimits limits) => Get(location);

    /// <summary>The file rebuilt from a patch, or the whole file when the patch cannot be used; a fetcher without patches fetches whole.</summary>
    FetchRequest GetPatched(PatchFetch fetch) => Get(fetch.WholeLocation, fetch.WholeLimits);
}

/// <summary>
/// One GET request. The transfer runs on the thread pool; the result is published on the main loop,
/// so a step sequence can yield the request and resume once <see cref="IsDone"/> is true.
/// </summary>
public sealed class FetchRequest : IStepWait, IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private DownloadedBody body;
    private byte[] exact;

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
    public long DownloadedBytes => body?.Length ?? 0;
    public bool IsDisposed { get; private set; }

    /// <summary>The file the body was streamed into (the caller moves or deletes it), or null for a body in memory.</summary>
    public string File => body?.File;

    internal CancellationToken Token => cancel.Token;

    /// <summary>Completes on the transfer's thread the moment the transfer is over (its outcome then on its way to the main loop).</summary>
    public Task TransferEnded => ended.Task;

    /// <summary>Called by the fetcher once nothing more arrives for this request.</summary>
    public void EndTransfer() => ended.TrySetResult();

    /// <summary>The received bytes in memory; valid until the request is released.</summary>
    public ReadOnlySpan<byte> Data => body == null ? ReadOnlySpan<byte>.Empty : body.Data;

    /// <summary>A copy of the received bytes the caller may keep; null when nothing was received in memory.</summary>
    public byte[] Bytes => body?.Bytes == null ? null : exact ??= body.Bytes.ToArray();

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped), "" when there is none.</summary>
    public string Text => body?.Bytes == null ? "" : DecodeText(Data);

    public static string DecodeText(ReadOnlySpan<byte> span)
    {
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public static string DecodeText(byte[] bytes) => DecodeText(bytes.AsSpan());

    /// <summary>Publishes the outcome; called on the main loop. The request owns the body from here (a late or failed one is dropped).</summary>
    public void Complete(DownloadedBody received, uint crc, string sha256 = null)
    {
        ended.TrySetResult();
        if (IsDone || IsDisposed || !received.Succeeded)
        {
            received.Dispose();
            if (received.File != null && (IsDone || IsDisposed)) TryDelete(received.File);
        }
        if (IsDone) return;
        IsDone = true;
        if (IsDisposed) return;
        Error = received.Error;
        if (Error != null) return;
        body = received;
        Crc = crc;
        Sha256 = sha256;
    }

    /// <summary>Publishes bytes that came from elsewhere (tests' fetchers).</summary>
    public void Complete(byte[] bytes, uint crc, string error)
    {
        DownloadedBody received;
        if (error != null || bytes == null) received = DownloadedBody.Failed(error ?? "no data");
        else
        {
            var owned = PooledBytes.Rent(bytes.Length);
            bytes.CopyTo(owned.Free);
            owned.Advance(bytes.Length);
            received = DownloadedBody.InMemory(owned);
        }
        Complete(received, crc);
    }

    private static void TryDelete(string file)
    {
        try { System.IO.File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Releases the request: cancels a transfer in flight and drops its data.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        ended.TrySetResult();
        body?.Dispose();
        exact = null;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>Fetches through the platform's web download; completes on the engine's main loop.</summary>
public sealed class HttpFileFetcher : IFileFetcher
{
    private readonly Engine engine;

    public HttpFileFetcher(Engine engine) { this.engine = engine; }

    /// <summary>Also hash every body with SHA-256 off the main loop (the start-up turns it on when it verifies releases).</summary>
    public bool ComputeSha256 { get; set; }

    /// <summary>Longest a single request may take.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Longest a body may go without a byte ("download_stall_seconds" in the host's extra settings).</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Limit of a body whose size the caller does not know ("download_cap_bytes").</summary>
    public long UnknownLengthCap { get; set; } = DownloadOptions.DefaultUnknownLengthCap;

    /// <summary>Takes the bounds the host set for this run, where it set any.</summary>
    public HttpFileFetcher Configure(EngineOptions options)
    {
        if (options.Extra.TryGetValue("download_stall_seconds", out var s) && double.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
            StallTimeout = TimeSpan.FromSeconds(seconds);
        if (options.Extra.TryGetValue("download_cap_bytes", out var c) && long.TryParse(c, System.Globalization.CultureInfo.InvariantCulture, out var cap) && cap > 0)
            UnknownLengthCap = cap;
        return this;
    }

    public FetchRequest Get(string location) => Get(location, FetchLimits.InMemory);

    public FetchRequest Get(string location, FetchLimits limits)
    {
        var request = new FetchRequest(location);
        _ = Task.Run(() => Transfer(request, Options(limits)));
        return request;
    }

    /// <summary>
    /// Downloads the patch, checks it and the local copy against the signed manifest, applies it and
    /// hashes the result, all on the transfer's thread; the request then carries the rebuilt file as
    /// if it had been downloaded. Any failure fetches the whole file in the same request, said once in the log.
    /// </summary>
    public FetchRequest GetPatched(PatchFetch fetch)
    {
        var request = new FetchRequest(fetch.WholeLocation);
        _ = Task.Run(async () =>
        {
            var (body, crc, sha, problem) = await PatchTransfer.Run(fetch, Options(new FetchLimits(fetch.Plan.Patch.Size, null)), ComputeSha256, request.Token).ConfigureAwait(false);
            if (problem == null)
            {
                Publish(request, body, crc, sha);
                return;
            }
            body?.Dispose();
            if (!engine.IsDisposed)
                engine.MainThread.Post(() => FirstUtil.WriteLog("patch for {0} not used ({1}): the whole file instead", fetch.Plan.Path, problem));
            await Transfer(request, Options(fetch.WholeLimits)).ConfigureAwait(false);
        });
        return request;
    }

    private DownloadOptions Options(FetchLimits limits) => new()
    {
        Timeout = Timeout,
        StallTimeout = StallTimeout,
        UnknownLengthCap = UnknownLengthCap,
        MaxBytes = limits.MaxBytes,
        ToFile = limits.ToFile,
        PackageRoot = engine.Paths.PackageRoot,
    };

    private void Publish(FetchRequest request, DownloadedBody body, uint crc, string sha256)
    {
        if (engine.IsDisposed)
        {
            request.Complete(body, crc, sha256);
            return;
        }
        engine.MainThread.Post(() => request.Complete(body, crc, sha256));
        request.EndTransfer();
    }

    private async Task Transfer(FetchRequest request, DownloadOptions options)
    {
        // The checksums follow the body chunk by chunk on the transfer's thread, so they stay off the main loop.
        var crc = new System.IO.Hashing.Crc32();
        using var sha = ComputeSha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        options.OnChunk = chunk =>
        {
            crc.Append(chunk);
            sha?.AppendData(chunk);
        };
        var body = await WebDownload.GetAsync(request.Location, options, request.Token).ConfigureAwait(false);
        uint crcValue = body.Succeeded ? crc.GetCurrentHashAsUInt32() : 0;
        string sha256 = body.Succeeded && sha != null ? Convert.ToHexStringLower(sha.GetHashAndReset()) : null;
        Publish(request, body, crcValue, sha256);
    }
}
