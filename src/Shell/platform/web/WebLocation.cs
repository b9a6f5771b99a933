/*
 * Sorts a location string, by its prefix, into a network address, a file path or a problem text.
 * Parse reports bad input through Problem instead of throwing, so callers test that first, then
 * IsHttp, and only then use FilePath. Package locations also pass through InsideRoot, which keeps
 * them under the package root. Whether the file exists is left to the caller.
 */
namespace Shell.Platform;

/// <summary>Where a request reads from: the network, or a file (plain or in the package).</summary>
internal readonly record struct WebLocation(bool IsHttp, string FilePath, string Problem)
{
    /// <summary>The package form: everything after this marker is relative to the package root.</summary>
    public const string PackageMarker = "!/assets/";

    public static WebLocation Parse(string url, string packageRoot)
    {
        if (string.IsNullOrEmpty(url)) return new(false, null, WebErrors.EmptyLocation);
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(url, UriKind.Absolute, out _) ? new(true, null, null) : new(false, null, "Malformed location: " + url);

        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            int m = url.IndexOf(PackageMarker, StringComparison.Ordinal);
            if (m < 0) return new(false, null, "Malformed package location: " + url);
            if (string.IsNullOrEmpty(packageRoot)) return new(false, null, "No package root for: " + url);
            // Decoded before the containment check, so an escaped "%2e%2e/" is judged as "../";
            // the text between "jar:" and the marker is ignored.
            var rel = Uri.UnescapeDataString(url[(m + PackageMarker.Length)..]);
            return InsideRoot(packageRoot, rel, url);
        }

        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile) return new(false, null, "Malformed file location: " + url);
            return new(false, uri.LocalPath, null);
        }

        // A plain path is taken literally: "%20" stays as it is, whereas LocalPath above decodes
        // it to a space.
        if (Path.IsPathRooted(url)) return new(false, url, null);
        return new(false, null, WebErrors.Unsupported(url));
    }

    private static WebLocation InsideRoot(string root, string rel, string url)
    {
        var full = Path.GetFullPath(Path.Combine(root, rel));
        // The closing separator stops sibling matches: with root "/data/pkg", "../pkg2/a" becomes
        // "/data/pkg2/a", which lacks the prefix "/data/pkg/".
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        // A package location may not climb out of the package.
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) return new(false, null, "Location leaves the package: " + url);
        return new(false, full, null);
    }
}
