using Shell.Net;

namespace Shell.Resources;

public sealed partial class ResourceManager
{
    /// <summary>
    /// The release check the start-up verified (null or not enabled: files are checked by CRC only).
    /// Every file fetched from the resource root must be one the verified release lists.
    /// </summary>
    public IReleaseCheck VerifiedRelease { get; private set; }

    /// <summary>Takes the start-up's release check; the boot hands it over with the file lists.</summary>
    public void UseRelease(IReleaseCheck release) => VerifiedRelease = release;

    /// <summary>
    /// Whether the bytes fetched for a path under the resource root ("Android/…") are vouched for;
    /// a refusal is logged and reported with <paramref name="code"/>.
    /// </summary>
    private bool VouchedFor(string path, ReadOnlySpan<byte> bytes, int code)
    {
        var release = VerifiedRelease;
        if (release is not { Enabled: true }) return true;
        if (release.CheckFile(path, bytes, out var reason)) return true;
        Report(code, string.Format("{0} release check failed: {1}", path, reason));
        return false;
    }

    /// <summary>
    /// The path under the resource root that a URL names ("Android/ui/login.ab"), or null when the URL
    /// lies elsewhere. The root pattern's "{0}" stands for any one path segment (CRC or time stamp).
    /// </summary>
    internal static string ReleasePathOf(string url)
    {
        var root = ResourceSeams.LoadRootPath();
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(url)) return null;
        int query = url.IndexOfAny(new[] { '?', '#' });
        if (query >= 0) url = url[..query];
        int hole = root.IndexOf("{0}", StringComparison.Ordinal);
        if (hole < 0) return url.StartsWith(root, StringComparison.OrdinalIgnoreCase) ? Unescape(url[root.Length..]) : null;
        var before = root[..hole];
        var after = root[(hole + 3)..];
        if (!url.StartsWith(before, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url[before.Length..];
        if (after.Length == 0)
        {
            int slash = rest.IndexOf('/');
            return slash < 0 ? null : Unescape(rest[(slash + 1)..]);
        }
        int at = rest.IndexOf(after, StringComparison.Ordinal);
        if (at < 0 || rest[..at].Contains('/')) return null;
        return Unescape(rest[(at + after.Length)..]);
    }

    private static string Unescape(string path)
    {
        try { return Uri.UnescapeDataString(path); }
        catch (UriFormatException) { return path; }
    }
}
