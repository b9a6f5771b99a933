using System.Net;
using System.Net.Http;

namespace Shell.Platform;

/// <summary>
/// The HTTP clients of the process, one connection pool each, as sockets are a process-wide
/// resource. Time-outs are per request, so the clients themselves never time out.
/// </summary>
internal static class SharedHttp
{
    private static readonly Lazy<HttpClient> Lazy = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<HttpClient> LazyDirect = new(CreateDirect, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The engine's requests: system proxy, transparent decompression, redirects.</summary>
    public static HttpClient Client => Lazy.Value;

    /// <summary>
    /// Straight to the host, no proxy: the start-up download (its checksums are over the files, which a
    /// compressed answer gives back once decoded) and the reports posted from workers.
    /// </summary>
    public static HttpClient Direct => LazyDirect.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate | DecompressionMethods.Brotli,
            AllowAutoRedirect = true,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("RpgShell/1.0");
        return client;
    }

    private static HttpClient CreateDirect() => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        MaxConnectionsPerServer = 16,
        UseProxy = false,
        // Compressed answers arrive as the files they carry: the checksums are over the file.
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate | DecompressionMethods.Brotli,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>A client of its own that sends through the HTTP proxy at "host:port"; the caller disposes it.</summary>
    public static HttpClient ThroughProxy(string proxy) => new(new SocketsHttpHandler
    {
        Proxy = new WebProxy("http://" + proxy),
        UseProxy = true,
    })
    { Timeout = Timeout.InfiniteTimeSpan };
}
