using System.Security.Cryptography;
using System.Text.Json;

namespace Shell.Boot;

/// <summary>
/// What a release vouches for: its resource version and, for every listed path, the SHA-256 and byte
/// size of the file. Serialised in one fixed form (paths in ordinal order), so the bytes that are
/// signed are the same on every machine.
/// </summary>
public sealed class ReleaseManifest
{
    public const string FileName = "release.json";
    public const string SignatureFileName = "release.sig";
    public const string PublicKeyFileName = "release.pub";

    /// <summary>
    /// The version folder's two lists; the manifest vouches for their bytes too, so the CRCs and sizes
    /// they carry (which decide what is downloaded and what local copy is kept) are the release's own.
    /// </summary>
    public static readonly string[] ListFileNames = { "filelist.txt", "basefilelist.txt" };

    private readonly SortedDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public ReleaseManifest(string version) { Version = version ?? ""; }

    public readonly record struct Entry(string Sha256, long Size);

    public string Version { get; }
    public IReadOnlyDictionary<string, Entry> Entries => entries;

    public void Add(string path, ReadOnlySpan<byte> content) => entries[path] = new Entry(Sha256Hex(content), content.Length);
    public void Add(string path, string sha256, long size) => entries[path] = new Entry(sha256.ToLowerInvariant(), size);

    public bool Covers(string path) => path != null && entries.ContainsKey(path);

    /// <summary>Whether the bytes are the ones the release lists for the path; the reason when not.</summary>
    public bool Matches(string path, ReadOnlySpan<byte> content, out string reason)
    {
        reason = null;
        if (path == null || !entries.TryGetValue(path, out var e)) { reason = "not in the release manifest"; return false; }
        if (e.Size != content.Length) { reason = $"size {content.Length} where the release lists {e.Size}"; return false; }
        var sha = Sha256Hex(content);
        if (!string.Equals(sha, e.Sha256, StringComparison.Ordinal)) { reason = $"sha256 {sha} where the release lists {e.Sha256}"; return false; }
        return true;
    }

    /// <summary>As <see cref="Matches(string, ReadOnlySpan{byte}, out string)"/> with the size and SHA-256 already taken.</summary>
    public bool Matches(string path, long size, string sha256, out string reason)
    {
        reason = null;
        if (path == null || !entries.TryGetValue(path, out var e)) { reason = "not in the release manifest"; return false; }
        if (e.Size != size) { reason = $"size {size} where the release lists {e.Size}"; return false; }
        if (!string.Equals(sha256, e.Sha256, StringComparison.Ordinal)) { reason = $"sha256 {sha256} where the release lists {e.Sha256}"; return false; }
        return true;
    }

    public byte[] ToJsonBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("version", Version);
            w.WriteStartArray("files");
            foreach (var (path, e) in entries)
            {
                w.WriteStartObject();
                w.WriteString("path", path);
                w.WriteString("sha256", e.Sha256);
                w.WriteNumber("size", e.Size);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Reads a manifest; null with a reason when the bytes are not one.</summary>
    public static ReleaseManifest Parse(byte[] bytes, out string error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes ?? Array.Empty<byte>());
            var root = doc.RootElement;
            var m = new ReleaseManifest(root.GetProperty("version").GetString());
            foreach (var f in root.GetProperty("files").EnumerateArray())
            {
                var sha = f.GetProperty("sha256").GetString() ?? "";
                if (sha.Length != 64) { error = "bad sha256 in release manifest"; return null; }
                m.Add(f.GetProperty("path").GetString(), sha, f.GetProperty("size").GetInt64());
            }
            return m;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentNullException)
        {
            error = "release manifest unreadable: " + e.Message;
            return null;
        }
    }

    public static string Sha256Hex(ReadOnlySpan<byte> content)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(content, hash);
        return Convert.ToHexStringLower(hash);
    }
}
