using System.Net.Http;

namespace Shell.Platform;

/// <summary>The texts every request of the engine fails with, whichever kind of request it is.</summary>
public static class WebErrors
{
    public const string Timeout = "Request timeout";
    public const string Aborted = "Request aborted";
    public const string Released = "Request released";
    public const string EmptyLocation = "Empty location";

    public static string Stalled(TimeSpan stall) => "Request stalled: no data for " + stall.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";

    public static string Unsupported(string location) => "Unsupported location: " + location;

    public static string CannotOpen(string path) => "Cannot open file: " + path;

    public static string Status(Version version, int code, string reason) => $"HTTP/{version} {code} {reason}".TrimEnd();

    public static string LongerThanAnnounced(long announced, long limit) => "Body of " + announced + " bytes refused: more than the " + limit + " expected";

    public static string LongerThan(long limit) => "Body refused: more than the " + limit + " bytes expected";

    public static string ClosedEarly(long read, long length) => "Connection closed after " + read + " of " + length + " bytes";

    public static string Describe(HttpRequestException e) => Describe(e.HttpRequestError, e.InnerException?.Message ?? e.Message);

    /// <summary>A failure of a transfer that is not a plain HTTP one (a body that broke off reads as the HTTP failure it is).</summary>
    public static string Describe(Exception e) => e is HttpIOException io ? Describe(io.HttpRequestError, io.Message) : e.Message;

    private static string Describe(HttpRequestError error, string message) => error switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.ResponseEnded => "Connection closed before the answer was complete",
        HttpRequestError.SecureConnectionError => "Secure connection failed",
        _ => message,
    };
}
