using System.Collections.Concurrent;
using System.IO.Compression;

namespace DevServer;

/// <summary>
/// Gzip copies of the release's files for clients that accept them, made once per file version:
/// lists, scripts and bundles (stored uncompressed) cross the network small. A file that does not
/// shrink by a tenth (patches, already compressed data) is sent as it is.
/// </summary>
public sealed class CompressedFiles
{
    private const double MinSaving = 0.9;
    private readonly ConcurrentDictionary<(string Path, DateTime Written, long Length), byte[]> cache = new();

    /// <summary>Whether the request's Accept-Encoding takes gzip.</summary>
    public static bool Accepts(string acceptEncoding) =>
        acceptEncoding != null && acceptEncoding.Split(',').Any(e => e.Trim().StartsWith("gzip", StringComparison.OrdinalIgnoreCase) && !e.Contains("q=0", StringComparison.Ordinal));

    /// <summary>The gzip form of the file's bytes, or null when it is not worth sending compressed.</summary>
    public byte[] For(string file, byte[] bytes)
    {
        if (bytes.Length < 256) return null;
        var info = new FileInfo(file);
        var key = (file, info.LastWriteTimeUtc, info.Length);
        var packed = cache.GetOrAdd(key, _ => Compress(bytes));
        return packed.Length < bytes.Length * MinSaving ? packed : null;
    }

    private static byte[] Compress(byte[] bytes)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(bytes);
        return ms.ToArray();
    }
}
