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

    /// <summary>Where a version's patches sit, under its folder.</summary>
    public const string PatchFolder = "patches";

    private readonly SortedDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly List<DeltaPatchEntry> patches = new();

    public ReleaseManifest(string version) { Version = version ?? ""; }

    public readonly record struct Entry(string Sha256, long Size);


    public string Version { get; }
    public IReadOnlyDictionary<string, Entry> Entries => entries;

    public void Add(string path, ReadOnlySpan<byte> content) => entries[path] = new Entry(Sha256Hex(content), content.Length);
    public void Add(string path, string sha256, long size) => entries[path] = new Entry(sha256.ToLowerInvariant(), size);

    public IReadOnlyList<DeltaPatchEntry> Patches => patches;

    public void AddPatch(DeltaPatchEntry patch) => patches.Add(patch);

    /// <summary>The patches that rebuild this path from a copy with this CRC text.</summary>
    public IEnumerable<DeltaPatchEntry> PatchesFor(string path, string fromCrc)
    {
        foreach (var p in patches)
            if (p.Path == path && string.Equals(p.FromCrc, fromCrc, StringComparison.OrdinalIgnoreCase)) yield return p;
    }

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
            // Written only when there are some, so a release without patches keeps the bytes it always had.
            if (patches.Count > 0)
            {
                w.WriteStartArray("patches");
                foreach (var p in patches.OrderBy(p => p.Path, StringComparer.Ordinal).ThenBy(p => p.FromSha256, StringComparer.Ordinal))
                {
                    w.WriteStartObject();
                    w.WriteString("path", p.Path);
                    w.WriteString("fromCrc", p.FromCrc);
                    w.WriteString("fromSha256", p.FromSha256);
                    w.WriteNumber("fromSize", p.FromSize);
                    w.WriteString("patch", p.File);
                    w.WriteString("patchSha256", p.Sha256);
                    w.WriteNumber("patchSize", p.Size);
                    w.WriteString("resultSha256", p.ResultSha256);
                    w.WriteNumber("resultSize", p.ResultSize);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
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
            if (root.TryGetProperty("patches", out var list))
            {
                foreach (var p in list.EnumerateArray())
                {
                    var patch = new DeltaPatchEntry(p.GetProperty("path").GetString(), p.GetProperty("fromCrc").GetString(),
                        p.GetProperty("fromSha256").GetString(), p.GetProperty("fromSize").GetInt64(),
                        p.GetProperty("patch").GetString(), p.GetProperty("patchSha256").GetString(), p.GetProperty("patchSize").GetInt64(),
                        p.GetProperty("resultSha256").GetString(), p.GetProperty("resultSize").GetInt64());
                    if (!m.ValidPatch(patch)) { error = "bad patch entry in release manifest: " + patch.Path; return null; }
                    m.AddPatch(patch);
                }
            }
            return m;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentNullException)
        {
            error = "release manifest unreadable: " + e.Message;
            return null;
        }
    }

    /// <summary>A patch entry is used only when it is whole, its file stays inside the patch folder and it
    /// rebuilds exactly the listed file.</summary>
    private bool ValidPatch(DeltaPatchEntry p) =>
        p.Path != null && p.FromCrc is { Length: > 0 } && p.FromSha256 is { Length: 64 } && p.Sha256 is { Length: 64 } &&
        p.ResultSha256 is { Length: 64 } && p.FromSize >= 0 && p.Size >= 0 &&
        p.File != null && p.File.StartsWith(PatchFolder + "/", StringComparison.Ordinal) &&
        !p.File.Split('/').Any(part => part is "" or "." or "..") && p.File.IndexOf('\\') < 0 &&
        entries.TryGetValue(p.Path, out var e) && e.Size == p.ResultSize && string.Equals(e.Sha256, p.ResultSha256, StringComparison.OrdinalIgnoreCase);

    public static string Sha256Hex(ReadOnlySpan<byte> content) => DeltaPatch.Sha256Hex(content);
}
