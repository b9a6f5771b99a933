using System.Net.Http;
using System.Net.Http.Headers;

namespace Shell.Platform;

/// <summary>
/// Form posts and small GETs for code that already runs on a worker thread and awaits the answer
/// there (reports and their name resolver); the main loop is never involved. Failures come back in
/// the <see cref="WorkerAnswer"/> and are not logged here: the location may carry an access key, and
/// only the caller knows what to hide.
/// </summary>
public static class WorkerHttp
{
    /// <summary>
    /// Posts <paramref name="form"/> with its exact length and without waiting for an interim
    /// continue answer, straight to the host or through the HTTP proxy at <paramref name="proxy"/>
    /// ("host:port"); returns once the answer's headers arrived (its body is not read).
    /// </summary>
    public static async Task<WorkerAnswer> PostFormAsync(string url, WebForm form, string proxy, TimeSpan timeout)
    {
        HttpClient viaProxy = null;
        try
        {
            form ??= new WebForm();
            var body = form.Encode();
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(form.ContentType);
            content.Headers.ContentLength = body.Length;
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            request.Headers.ExpectContinue = false;
            var client = SharedHttp.Direct;
            if (proxy != null) client = viaProxy = SharedHttp.ThroughProxy(proxy);
            using var limit = new CancellationTokenSource(timeout);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            return new WorkerAnswer((long)response.StatusCode, null, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new WorkerAnswer(0, null, e);
        }
        finally
        {
            viaProxy?.Dispose();
        }
    }

    /// <summary>A GET that reads the whole answer, whatever its status.</summary>
    public static async Task<WorkerAnswer> GetAsync(string url, TimeSpan timeout)
    {
        try
        {
            using var limit = new CancellationTokenSource(timeout);
            using var response = await SharedHttp.Direct.GetAsync(url, limit.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            return new WorkerAnswer((long)response.StatusCode, bytes, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new WorkerAnswer(0, null, e);
        }
    }
}
