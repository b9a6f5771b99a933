using System.Buffers;
using System.Net.Http;

namespace Shell.Platform;

/// <summary>
/// A GET of a whole body from an http or https location (or a file location, read from disk),
/// awaited off the main loop. A body of announced size is streamed into a pooled buffer, so large
/// files do not churn the large-object heap; the continuation after the await still runs on the
/// transfer's thread, so the caller can hash the bytes there before it hands them to the main loop.
/// </summary>
public static class WebDownload
{
    /// <summary>
    /// Fetches <paramref name="location"/>; never throws. <paramref name="release"/> aborts the
    /// transfer ("Request aborted"); after <paramref name="timeout"/> it gives up ("Request timeout").
    /// </summary>
    public static async Task<DownloadedBody> GetAsync(string location, TimeSpan timeout, CancellationToken release)
    {
        byte[] rented = null;
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(release);
            limit.CancelAfter(timeout);
            location ??= "";
            if (location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                using var response = await SharedHttp.Direct.GetAsync(location, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    return DownloadedBody.Failed("HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
                if (response.Content.Headers.ContentLength is long known && known <= int.MaxValue / 2)
                {
                    int length = (int)known;
                    rented = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
                    using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
                    int read = await stream.ReadAtLeastAsync(rented.AsMemory(0, length), length, false, limit.Token).ConfigureAwait(false);
                    if (read < length)
                    {
                        ArrayPool<byte>.Shared.Return(rented);
                        return DownloadedBody.Failed("Connection closed after " + read + " of " + length + " bytes");
                    }
                    return new DownloadedBody(rented, length, true, null);
                }
                var body = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
                return new DownloadedBody(body, body.Length, false, null);
            }
            if (Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.IsFile)
            {
                var bytes = await File.ReadAllBytesAsync(uri.LocalPath, limit.Token).ConfigureAwait(false);
                return new DownloadedBody(bytes, bytes.Length, false, null);
            }
            return DownloadedBody.Failed("Unsupported location: " + location);
        }
        catch (Exception e)
        {
            // The caller hears of every failure through the result, so a transfer always completes.
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
            if (e is OperationCanceledException) return DownloadedBody.Failed(release.IsCancellationRequested ? "Request aborted" : "Request timeout");
            return DownloadedBody.Failed(e is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } ? "Cannot resolve destination host" : e.Message);
        }
    }
}
