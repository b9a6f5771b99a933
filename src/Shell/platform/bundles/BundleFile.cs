using System.Buffers.Binary;
using System.Text;

namespace Shell.Platform;

/// <summary>One asset's place in a bundle file.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, int Offset, int Length);

/// <summary>
/// The bundle file layout (little-endian): magic "SHBN", format version (u16), flags (u16, bit 0 =
/// scene bundle), the bundle name (u16 byte length + UTF-8), the entry count (u32), then per entry
/// its name (u16 byte length + UTF-8), kind (u8), offset into the data block (u32) and length (u32),
/// then the data block. The reader checks every length and offset before use.
/// </summary>
public static class BundleFile
{
    public static ReadOnlySpan<byte> Magic => "SHBN"u8;
    public const ushort FormatVersion = 1;
    public const ushort SceneFlag = 1;
    public const int MaxEntries = 1 << 20;

    internal sealed class Parsed
    {
        public string Name;
        public bool IsScene;
        public BundleEntry[] Entries;
        public int DataStart;
    }

    /// <summary>Reads the header; null with a reason when the bytes are not a bundle.</summary>
    internal static Parsed TryParse(ReadOnlySpan<byte> data, out string problem)
    {
        problem = null;
        if (data.Length < 14 || !data[..4].SequenceEqual(Magic)) { problem = "not a bundle (bad magic)"; return null; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != FormatVersion) { problem = "unsupported bundle format version " + version; return null; }
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
        int pos = 8;
        if (!TryReadName(data, ref pos, out var name)) { problem = "truncated bundle name"; return null; }
        if (pos + 4 > data.Length) { problem = "truncated entry count"; return null; }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
        pos += 4;
        // Each entry takes at least 12 bytes, so a count the file cannot hold is refused before allocating.
        if (count > MaxEntries || count * 12L > data.Length - pos) { problem = "entry count out of range"; return null; }
        var entries = new BundleEntry[count];
        for (int i = 0; i < count; i++)
        {
            if (!TryReadName(data, ref pos, out var entryName) || entryName.Length == 0) { problem = "bad entry name at entry " + i; return null; }
            if (pos + 9 > data.Length) { problem = "truncated entry " + i; return null; }
            byte kind = data[pos];
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 1)..]);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 5)..]);
            pos += 9;
            if (!AssetKinds.IsKnown(kind)) { problem = $"unknown asset kind {kind} of \"{entryName}\""; return null; }
            entries[i] = new BundleEntry(entryName, (AssetKind)kind, (int)Math.Min(offset, int.MaxValue), (int)Math.Min(length, int.MaxValue));
        }
        int dataLength = data.Length - pos;
        foreach (var e in entries)
        {
            if ((long)e.Offset + e.Length > dataLength) { problem = $"asset \"{e.Name}\" lies outside the file"; return null; }
        }
        return new Parsed { Name = name, IsScene = (flags & SceneFlag) != 0, Entries = entries, DataStart = pos };
    }

    private static bool TryReadName(ReadOnlySpan<byte> data, ref int pos, out string name)
    {
        name = null;
        if (pos + 2 > data.Length) return false;
        int len = BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]);
        pos += 2;
        if (pos + len > data.Length) return false;
        try { name = new UTF8Encoding(false, true).GetString(data.Slice(pos, len)); }
        catch (DecoderFallbackException) { return false; }
        pos += len;
        return true;
    }
}

/// <summary>Builds a bundle file. Entries are written in name order, so equal input gives equal bytes.</summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (AssetKind Kind, byte[] Data)> assets = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName, bool isScene = false)
    {
        BundleName = bundleName ?? "";
        IsScene = isScene;
    }

    public string BundleName { get; }
    public bool IsScene { get; set; }
    public int Count => assets.Count;

    /// <summary>Adds an asset; false when the bundle already has an asset of that name.</summary>
    public bool TryAdd(string name, AssetKind kind, byte[] data)
    {
        if (string.IsNullOrEmpty(name) || Encoding.UTF8.GetByteCount(name) > ushort.MaxValue) throw new ArgumentException("Bad asset name: " + name);
        return assets.TryAdd(name, (kind, data ?? Array.Empty<byte>()));
    }

    public void Add(string name, AssetKind kind, byte[] data)
    {
        if (!TryAdd(name, kind, data)) throw new ArgumentException($"The bundle already holds an asset named \"{name}\".");
    }

    public byte[] ToArray()
    {
        var ms = new MemoryStream();
        ms.Write(BundleFile.Magic);
        WriteU16(ms, BundleFile.FormatVersion);
        WriteU16(ms, IsScene ? BundleFile.SceneFlag : (ushort)0);
        WriteName(ms, BundleName);
        WriteU32(ms, (uint)assets.Count);
        uint offset = 0;
        foreach (var (name, (kind, data)) in assets)
        {
            WriteName(ms, name);
            ms.WriteByte((byte)kind);
            WriteU32(ms, offset);
            WriteU32(ms, (uint)data.Length);
            offset += (uint)data.Length;
        }
        foreach (var (_, (_, data)) in assets) ms.Write(data);
        return ms.ToArray();
    }

    private static void WriteName(Stream s, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        WriteU16(s, (ushort)bytes.Length);
        s.Write(bytes);
    }

    private static void WriteU16(Stream s, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteU32(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        s.Write(b);
    }
}
