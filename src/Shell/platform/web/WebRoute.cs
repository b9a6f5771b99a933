namespace Shell.Platform;

/// <summary>How a worker's request reaches its host: directly, at an explicit address, or through a proxy.</summary>
public readonly record struct WebRoute(string Address, string Proxy)
{
    /// <summary>To the host of the location, as its name resolves.</summary>
    public static WebRoute Direct => default;

    /// <summary>Connects to <paramref name="address"/> (host name or IP) but keeps the location's Host header.</summary>
    public static WebRoute ToAddress(string address) => new(address, null);

    /// <summary>Sends through the HTTP proxy at <paramref name="proxy"/> ("host:port").</summary>
    public static WebRoute ThroughProxy(string proxy) => new(null, proxy);

    public bool IsDirect => Address == null && Proxy == null;
}
