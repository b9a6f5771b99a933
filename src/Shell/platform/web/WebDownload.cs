using System.Net.Http;

namespace Shell.Platform;

/// <summary>
/// A GET of a whole body from an http or https location, a file location or the package form,
/// awaited off the main loop and bounded by its <see cref="DownloadOptions"/>. The body goes into a
/// pooled buffer or straight into a file; the continuation after the await still runs on the
/// transfer's thread, so the caller can look at the bytes there before it hands them to the main loop.
/// </summary>
public static class WebDownload
{
    private const int ChunkSize = 1 << 16;

    public static Task<DownloadedBody> GetAsync(string location, TimeSpan timeout, CancellationToken release) =>
        GetAsync(location, new DownloadOptions { Timeout = timeout }, release);

    /// <summary>
    /// Fetches <paramref name="location"/>; never throws. <paramref name="release"/> aborts the
    /// transfer ("Request aborted"); after the options' time-out it gives up ("Request timeout").
    /// </summary>
    public static async Task<DownloadedBody> GetAsync(string location, DownloadOptions options, CancellationToken release)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(release);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(limit.Token);
        limit.CancelAfter(options.Timeout);
        try
        {
            var where = WebLocation.Parse(location, options.PackageRoot);
            if (where.Problem != null) return DownloadedBody.Failed(where.Problem);
            if (where.IsHttp)
            {
                using var response = await SharedHttp.Direct.GetAsync(location, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    return DownloadedBody.Failed(WebErrors.Status(response.Version, (int)response.StatusCode, response.ReasonPhrase));
                await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
                return await ReadBodyAsync(stream, response.Content.Headers.ContentLength, options, stall).ConfigureAwait(false);
            }
            if (!File.Exists(where.FilePath)) return DownloadedBody.Failed(WebErrors.CannotOpen(where.FilePath));
            await using var file = new FileStream(where.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            return await ReadBodyAsync(file, file.Length, options, stall).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The caller hears of every failure through the result, so a transfer always completes.
            if (e is OperationCanceledException)
                return DownloadedBody.Failed(release.IsCancellationRequested ? WebErrors.Aborted
                    : limit.IsCancellationRequested ? WebErrors.Timeout : WebErrors.Stalled(options.StallTimeout));
            return DownloadedBody.Failed(e is HttpRequestException h ? WebErrors.Describe(h) : WebErrors.Describe(e));
        }
    }

    /// <summary>
    /// Reads a body within the options' bounds into memory or their file; <paramref name="stall"/>
    /// is re-armed before every read so a silent peer costs the stall time, not the whole time-out.
    /// </summary>
    internal static async Task<DownloadedBody> ReadBodyAsync(Stream stream, long? announced, DownloadOptions options, CancellationTokenSource stall)
    {
        long cap = options.Limit;
        if (announced > cap) return DownloadedBody.Failed(WebErrors.LongerThanAnnounced(announced.Value, cap));
        PooledBytes memory = null;
        FileStream sink = null;
        bool ok = false;
        try
        {
            byte[] chunk = null;
            if (options.ToFile != null)
            {
                sink = new FileStream(options.ToFile, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
                chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(ChunkSize);
            }
            else
            {
                memory = PooledBytes.Rent((int)Math.Min(announced ?? ChunkSize, cap) + 1);
            }
            long total = 0;
            try
            {
                while (true)
                {
                    Memory<byte> room;
                    if (sink != null) room = chunk;
                    else
                    {
                        memory.Reserve(1);
                        room = memory.Free;
                    }
                    stall.CancelAfter(options.StallTimeout);
                    int n = await stream.ReadAsync(room, stall.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    total += n;
                    if (total > cap) return DownloadedBody.Failed(WebErrors.LongerThan(cap));
                    var got = room.Span[..n];
                    options.OnChunk?.Invoke(got);
                    if (sink != null) sink.Write(got);
                    else memory.Advance(n);
                }
            }
            finally
            {
                if (chunk != null) System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
            }
            if (announced is long length && total < length) return DownloadedBody.Failed(WebErrors.ClosedEarly(total, length));
            ok = true;
            if (sink == null) return DownloadedBody.InMemory(memory);
            sink.Dispose();
            return DownloadedBody.InFile(options.ToFile, total);
        }
        finally
        {
            if (!ok)
            {
                memory?.Dispose();
                if (sink != null)
                {
                    sink.Dispose();
                    TryDelete(options.ToFile);
                }
            }
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
