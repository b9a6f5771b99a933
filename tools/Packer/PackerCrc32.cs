using System.Globalization;

namespace Packer;

/// <summary>
/// The CRC-32 of zip and PNG (reflected polynomial 0xEDB88320, initial value and final complement
/// all ones), byte-wise from a 256-entry table. File lists carry it as lower-case hex without
/// leading zeros.
/// </summary>
public static class PackerCrc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Update(0, data);

    /// <summary>Continues a checksum: Update(Update(0, a), b) equals Compute of a followed by b.</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var table = Table;
        uint c = ~crc;
        foreach (byte b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    public static string ToText(uint crc) => crc.ToString("x", CultureInfo.InvariantCulture);
}
