using System.Net;
using System.Net.Http;

namespace Shell.Platform;

/// <summary>
/// The one HTTP client of the process: one connection pool for every request, as sockets are a
/// process-wide resource. Time-outs are per request, so the client itself never times out.
/// </summary>
internal static class SharedHttp
{
    private static readonly Lazy<HttpClient> Lazy = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => Lazy.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            AllowAutoRedirect = true,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("RpgShell/1.0");
        return client;
    }
}
