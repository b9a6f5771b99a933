using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The development servers on one loopback port: the update server (a release folder under
/// "/r/{cache-buster}/"), the report collector ("/api/apm/" + key), the name-resolver stand-in
/// ("/d?dn=" + name) and per-path fault injection ("/_faults"). Start it in-process from tests or
/// through the command line.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    public const string UpdatePrefix = "/r/";

    private WebApplication app;
    // Ends throttled answers and armed delays when the server stops, so a stop never waits for them.
    private CancellationToken stopping;

    public DevServerHost(string releaseDir, int port = 0)
    {
        ReleaseDir = Path.GetFullPath(releaseDir ?? ".");
        RequestedPort = port;
    }

    public string ReleaseDir { get; }
    public int RequestedPort { get; }
    public int Port { get; private set; }
    public bool IsRunning => app != null;

    public FaultInjector Faults { get; } = new();

    /// <summary>A version published while serving (see <see cref="ReleasePublisher"/>): "version.txt" answers it. Null: the file's own.</summary>
    public string Published { get; set; }
    /// <summary>Paces the update server's responses; set <c>Throttle.BytesPerSecond</c> (0 = no limit) at any time.</summary>
    public ResponseThrottle Throttle { get; } = new();

    private readonly CompressedFiles compressed = new();
    private long bytesServed;

    /// <summary>Body bytes of release files sent so far (after compression), for benchmarks and the team's page.</summary>
    public long BytesServed => Interlocked.Read(ref bytesServed);
    public ReportCollector Reports { get; } = new();
    /// <summary>The game sessions the team page lists; set by whoever runs the game server beside this host.</summary>
    public Func<IReadOnlyList<(string Id, string Room, bool Connected)>> Sessions { get; set; }

    /// <summary>Names the resolver stand-in answers specially; every other name resolves to 127.0.0.1.</summary>
    public Dictionary<string, string> Names { get; } = new(StringComparer.OrdinalIgnoreCase);
    public int NameTtlSeconds { get; set; } = 600;

    public string BaseUrl => $"http://127.0.0.1:{Port}";
    /// <summary>The update address pattern; "{0}" takes the cache-buster.</summary>
    public string UpdateUrl => BaseUrl + UpdatePrefix + "{0}/";
    public string ReportUrl => BaseUrl + "/api/apm/";
    /// <summary>An access key of this run in the form clients accept (17 lower-case hex digits).</summary>
    public string ReportKey { get; } = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(9))[..17];
    /// <summary>The whole report address a client is given: the collector with this run's key.</summary>
    public string ReportEndpoint => ReportUrl + ReportKey;
    public string ResolverUrl => BaseUrl + "/d?dn=";
    public string FaultUrl => BaseUrl + "/_faults";

    public async Task StartAsync()
    {
        if (app != null) return;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, RequestedPort));
        var web = builder.Build();
        stopping = web.Lifetime.ApplicationStopping;
        web.Run(HandleAsync);
        await web.StartAsync().ConfigureAwait(false);
        var addresses = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        Port = new Uri(addresses.Addresses.First()).Port;
        app = web;
    }

    public void Start() => StartAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var web = app;
        app = null;
        if (web == null) return;
        await web.StopAsync().ConfigureAwait(false);
        await web.DisposeAsync().ConfigureAwait(false);
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => new(StopAsync());

    private async Task HandleAsync(HttpContext context)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var path = context.Request.Path.Value ?? "/";
        string faultKey = path;
        string releasePath = null;
        if (path.StartsWith(UpdatePrefix, StringComparison.Ordinal))
        {
            // The first segment after the prefix only defeats caches.
            var rest = path[UpdatePrefix.Length..];
            int slash = rest.IndexOf('/');
            releasePath = WithoutLanguage(slash < 0 ? "" : rest[(slash + 1)..]);
            faultKey = releasePath;
        }

        var fault = Faults.Take(faultKey);
        if (fault != null)
        {
            switch (fault.Kind)
            {
                case FaultKind.Status500:
                    context.Response.StatusCode = 500;
                    await context.Response.WriteAsync("injected failure").ConfigureAwait(false);
                    return;
                case FaultKind.Drop:
                    context.Abort();
                    return;
                case FaultKind.Delay:
                    try { await Task.Delay(fault.DelayMilliseconds, cancel.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { context.Abort(); return; }
                    break;
            }
        }
        bool corrupt = fault?.Kind == FaultKind.Corrupt;

        if (releasePath != null) { await ServeReleaseFileAsync(context, releasePath, corrupt, cancel.Token).ConfigureAwait(false); return; }
        if (path == "/api/apm" || path.StartsWith("/api/apm/", StringComparison.Ordinal)) { await HandleReportsAsync(context, path).ConfigureAwait(false); return; }
        if (path == "/d") { await ResolveAsync(context, corrupt).ConfigureAwait(false); return; }
        if (path == "/_faults") { await HandleFaultControlAsync(context).ConfigureAwait(false); return; }
        if ((path == "/" || path == TeamPage.StatusPath) && HttpMethods.IsGet(context.Request.Method))
        {
            bool page = path == "/";
            context.Response.ContentType = page ? "text/html; charset=utf-8" : "application/json; charset=utf-8";
            context.Response.Headers.CacheControl = "no-cache";
            await context.Response.WriteAsync(page ? TeamPage.Html : TeamPage.StatusJson(this, Sessions?.Invoke())).ConfigureAwait(false);
            return;
        }
        context.Response.StatusCode = 404;
    }

    private async Task ServeReleaseFileAsync(HttpContext context, string relative, bool corrupt, CancellationToken cancel)
    {
        if (relative == "version.txt" && Published is { } published && HttpMethods.IsGet(context.Request.Method))
        {
            var answer = Encoding.UTF8.GetBytes(published + "\n");
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.Headers.CacheControl = "no-cache";
            context.Response.ContentLength = answer.Length;
            await context.Response.Body.WriteAsync(corrupt ? FaultInjector.Corrupt(answer) : answer, cancel).ConfigureAwait(false);
            return;
        }
        var file = ResolveReleaseFile(relative);
        if (file == null || !HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = file == null ? 404 : 405;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        if (corrupt) bytes = FaultInjector.Corrupt(bytes);
        else if (CompressedFiles.Accepts(context.Request.Headers.AcceptEncoding) && compressed.For(file, bytes) is { } packed)
        {
            context.Response.Headers.ContentEncoding = "gzip";
            bytes = packed;
        }
        context.Response.Headers.Vary = "Accept-Encoding";
        context.Response.ContentType = file.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) ? "text/plain; charset=utf-8" : "application/octet-stream";
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        Interlocked.Add(ref bytesServed, bytes.Length);
        try { await Throttle.WriteAsync(context.Response.Body, bytes, cancel).ConfigureAwait(false); }
        catch (OperationCanceledException) { context.Abort(); } // the client went away or the server stops mid-answer
    }

    /// <summary>Language codes a client in multi-language mode puts after the version ("1.0.1/en/…").</summary>
    public static readonly string[] LanguageCodes = { "cn", "en", "th", "vn" };

    /// <summary>
    /// "VERSION/LANG/rest" is served as "VERSION/rest" when the release has no folder for that language:
    /// one release serves every language of the client's choice.
    /// </summary>
    public string WithoutLanguage(string relative)
    {
        var parts = relative.Split('/', 3);
        if (parts.Length < 3 || !LanguageCodes.Contains(parts[1])) return relative;
        var languageDir = Path.Combine(ReleaseDir, parts[0], parts[1]);
        return Directory.Exists(languageDir) ? relative : parts[0] + "/" + parts[2];
    }

    /// <summary>The file under the release folder, or null: missing, a folder, or a path that climbs out.</summary>
    public string ResolveReleaseFile(string relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        relative = Uri.UnescapeDataString(relative);
        if (relative.Contains('\0') || Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(ReleaseDir, relative));
        var root = ReleaseDir.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    private async Task HandleReportsAsync(HttpContext context, string path)
    {
        var key = path.Length > "/api/apm/".Length ? path["/api/apm/".Length..] : "";
        if (HttpMethods.IsPost(context.Request.Method) && key.Length > 0)
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync().ConfigureAwait(false);
            Reports.Add(Uri.UnescapeDataString(key), body);
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync("{\"code\":0}").ConfigureAwait(false);
            return;
        }
        if (HttpMethods.IsGet(context.Request.Method))
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(System.Text.Json.JsonSerializer.Serialize(Reports.All)).ConfigureAwait(false);
            return;
        }
        if (HttpMethods.IsDelete(context.Request.Method)) { Reports.Clear(); return; }
        context.Response.StatusCode = 400;
    }

    private async Task ResolveAsync(HttpContext context, bool corrupt)
    {
        var name = context.Request.Query["dn"].ToString();
        if (string.IsNullOrEmpty(name)) { context.Response.StatusCode = 400; return; }
        var address = Names.TryGetValue(name, out var a) ? a : "127.0.0.1";
        var answer = address + ";" + NameTtlSeconds;
        if (corrupt) answer = new string(answer.Reverse().ToArray());
        context.Response.ContentType = "text/plain";
        await context.Response.WriteAsync(answer).ConfigureAwait(false);
    }

    /// <summary>POST ?path=P&amp;mode=500|drop|corrupt|delay&amp;count=N&amp;ms=M arms a fault; DELETE clears all.</summary>
    private async Task HandleFaultControlAsync(HttpContext context)
    {
        if (HttpMethods.IsDelete(context.Request.Method)) { Faults.Clear(); return; }
        var q = context.Request.Query;
        if (!HttpMethods.IsPost(context.Request.Method) || string.IsNullOrEmpty(q["path"]) || !FaultInjector.TryParseKind(q["mode"], out var kind))
        {
            context.Response.StatusCode = 400;
            await context.Response.WriteAsync("POST /_faults?path=P&mode=500|drop|corrupt|delay&count=N&ms=M").ConfigureAwait(false);
            return;
        }
        int.TryParse(q["count"], out var count);
        int.TryParse(q["ms"], out var ms);
        Faults.Arm(q["path"], kind, count <= 0 ? 1 : count, ms);
        await context.Response.WriteAsync("armed").ConfigureAwait(false);
    }
}
