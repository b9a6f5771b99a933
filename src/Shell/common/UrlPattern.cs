#nullable enable
using System.Globalization;

namespace Shell.Common;

/// <summary>Server addresses written as format patterns whose "{0}" takes a version or a time stamp.</summary>
public static class UrlPattern
{
    /// <summary>The current time in microseconds since 1601 (UTC): a version no cache between here and the server has seen.</summary>
    public static string Stamp() => (DateTime.UtcNow.ToFileTimeUtc() / 10).ToString(CultureInfo.InvariantCulture);

    /// <summary>The pattern with <paramref name="value"/> in its "{0}"; a pattern that is no valid format stays as written.</summary>
    public static string Format(string? pattern, string value)
    {
        try { return string.Format(CultureInfo.InvariantCulture, pattern ?? "", value); }
        catch (FormatException) { return pattern ?? ""; }
    }
}
