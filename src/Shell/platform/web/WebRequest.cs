using System.Net.Http;
using System.Text;

namespace Shell.Platform;

/// <summary>What a request hands back when it succeeds.</summary>
public enum WebPayload
{
    Bytes,
    Texture,
    Bundle,
}

/// <summary>How a request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No answer: connection refused or dropped, name not resolved, time-out, file not readable.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
    /// <summary>Bytes arrived but are not the texture or bundle asked for.</summary>
    DataProcessingError,
}

/// <summary>
/// One GET or form POST to an http, https or file location (or the package form
/// "jar:file://…!/assets/rel", read from the engine's package root). The work runs on the thread
/// pool; the result is published on the main loop at the start of a frame, so a step sequence can
/// yield the request and resume when <see cref="IsDone"/> turns true. Release it with
/// <see cref="Dispose"/>: that cancels a request in flight and drops its data.
/// </summary>
public sealed class WebRequest : IStepWait, IDisposable
{
    private readonly byte[] postBody;
    private readonly string postContentType;
    private readonly CancellationTokenSource release = new();
    private long downloadedBytes;
    private volatile bool isDone;
    private bool started;
    private string text;

    private WebRequest(string url, string method, WebPayload payload, byte[] body = null, string contentType = null)
    {
        Url = url;
        Method = method;
        Payload = payload;
        postBody = body;
        postContentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, "GET", WebPayload.Bytes);
    public static WebRequest GetTexture(string url) => new(url, "GET", WebPayload.Texture);
    public static WebRequest GetBundle(string url) => new(url, "GET", WebPayload.Bundle);

    public static WebRequest Post(string url, WebForm form)
    {
        form ??= new WebForm();
        return new(url, "POST", WebPayload.Bytes, form.Encode(), form.ContentType);
    }

    public string Url { get; }
    public string Method { get; }
    public WebPayload Payload { get; }

    /// <summary>Seconds before the request gives up; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    public bool IsDone => isDone;
    public bool IsReleased { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>Why the request failed; null when it succeeded or is still running.</summary>
    public string Error { get; private set; }

    public bool IsNetworkError => Result == WebResult.ConnectionError;
    public bool IsHttpError => Result == WebResult.ProtocolError;

    /// <summary>HTTP status of the answer; 0 for file locations and when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Bytes received so far (readable while the request runs).</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    public byte[] Bytes { get; private set; }
    public string Text => text ??= Bytes == null ? "" : TextAsset.DecodeUtf8(Bytes);
    public Texture2D Texture { get; private set; }
    public AssetBundle Bundle { get; private set; }

    /// <summary>Starts the request and returns it, so it can be yielded at once.</summary>
    public WebRequest Send()
    {
        if (started) return this;
        started = true;
        var engine = Engine.Current;
        var location = WebLocation.Parse(Url, engine?.Paths.PackageRoot);
        _ = Task.Run(() => RunAsync(location, engine));
        return this;
    }

    private async Task RunAsync(WebLocation location, Engine engine)
    {
        var outcome = new Outcome();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(release.Token);
        if (Timeout > 0) limit.CancelAfter(TimeSpan.FromSeconds(Timeout));
        try
        {
            if (location.Problem != null) outcome.Fail(WebResult.ConnectionError, location.Problem);
            else if (location.IsHttp) await FetchHttpAsync(outcome, limit.Token).ConfigureAwait(false);
            else await ReadFileAsync(location.FilePath, outcome, limit.Token).ConfigureAwait(false);
            if (outcome.Result == WebResult.Success) Decode(outcome);
        }
        catch (OperationCanceledException) when (!release.IsCancellationRequested)
        {
            outcome.Fail(WebResult.ConnectionError, WebErrors.Timeout);
        }
        catch (OperationCanceledException)
        {
            outcome.Fail(WebResult.ConnectionError, WebErrors.Released);
        }
        catch (HttpRequestException e)
        {
            outcome.Fail(WebResult.ConnectionError, WebErrors.Describe(e));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            outcome.Fail(WebResult.ConnectionError, WebErrors.Describe(e));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A request must always finish, or the sequence waiting on it never resumes.
            EngineLog.Exception(e);
            outcome.Fail(WebResult.ConnectionError, e.Message);
        }

        if (engine != null && !engine.IsDisposed) engine.MainThread.Post(() => Publish(outcome));
        else Publish(outcome);
    }

    private async Task FetchHttpAsync(Outcome outcome, CancellationToken token)
    {
        using var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, Url);
        if (postBody != null)
        {
            var content = new ByteArrayContent(postBody);
            content.Headers.TryAddWithoutValidation("Content-Type", postContentType);
            message.Content = content;
        }
        using var response = await SharedHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        outcome.Status = (long)response.StatusCode;
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (!await ReadAllAsync(stream, response.Content.Headers.ContentLength, outcome, token).ConfigureAwait(false)) return;
        if ((int)response.StatusCode >= 400)
            outcome.Fail(WebResult.ProtocolError, WebErrors.Status(response.Version, (int)response.StatusCode, response.ReasonPhrase));
        else
            outcome.Result = WebResult.Success;
    }

    private async Task ReadFileAsync(string path, Outcome outcome, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            outcome.Fail(WebResult.ConnectionError, WebErrors.CannotOpen(path));
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        if (await ReadAllAsync(stream, stream.Length, outcome, token).ConfigureAwait(false)) outcome.Result = WebResult.Success;
    }

    /// <summary>The whole body through the engine's one body reader; the request's own time-out bounds it, not a stall time.</summary>
    private async Task<bool> ReadAllAsync(Stream stream, long? expected, Outcome outcome, CancellationToken token)
    {
        var options = new DownloadOptions
        {
            StallTimeout = System.Threading.Timeout.InfiniteTimeSpan,
            UnknownLengthCap = Array.MaxLength,
            OnChunk = chunk => Interlocked.Add(ref downloadedBytes, chunk.Length),
        };
        using var never = CancellationTokenSource.CreateLinkedTokenSource(token);
        using var body = await WebDownload.ReadBodyAsync(stream, expected, options, never).ConfigureAwait(false);
        if (!body.Succeeded)
        {
            outcome.Fail(WebResult.ConnectionError, body.Error);
            return false;
        }
        outcome.Bytes = body.Bytes.ToArray();
        return true;
    }

    /// <summary>Turns the bytes into the payload asked for; done off the main loop as it can be slow.</summary>
    private void Decode(Outcome outcome)
    {
        switch (Payload)
        {
            case WebPayload.Texture:
                outcome.Texture = Texture2D.FromEncoded(NameFromUrl(Url), outcome.Bytes);
                if (outcome.Texture == null) outcome.Fail(WebResult.DataProcessingError, "Data is not an image");
                break;
            case WebPayload.Bundle:
                outcome.Bundle = AssetBundle.LoadFromMemory(outcome.Bytes, Url);
                if (outcome.Bundle == null) outcome.Fail(WebResult.DataProcessingError, "Data is not an asset bundle");
                break;
        }
    }

    private static string NameFromUrl(string url)
    {
        var path = url;
        int q = path.IndexOfAny(new[] { '?', '#' });
        if (q >= 0) path = path[..q];
        return Path.GetFileNameWithoutExtension(path.TrimEnd('/'));
    }

    private void Publish(Outcome o)
    {
        if (IsReleased)
        {
            // Released while in flight: nobody will read the payload.
            o.Bundle?.Unload(true);
            return;
        }
        Bytes = o.Bytes;
        Texture = o.Texture;
        Bundle = o.Bundle;
        ResponseCode = o.Status;
        Error = o.Result == WebResult.Success ? null : o.Error;
        Result = o.Result;
        isDone = true;
    }

    /// <summary>Releases the request: a running one is cancelled, a done one forgets its data (a bundle handed out stays open).</summary>
    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        release.Cancel();
        Bytes = null;
        text = null;
        Texture = null;
        Bundle = null;
        if (!isDone)
        {
            Result = WebResult.ConnectionError;
            Error = WebErrors.Released;
            isDone = true;
        }
    }

    public override string ToString() => $"{Method} {Url} ({Result})";

    private sealed class Outcome
    {
        public WebResult Result = WebResult.InProgress;
        public string Error;
        public long Status;
        public byte[] Bytes;
        public Texture2D Texture;
        public AssetBundle Bundle;

        public void Fail(WebResult result, string error)
        {
            Result = result;
            Error = error;
        }
    }
}
