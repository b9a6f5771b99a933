#nullable enable
using System.Globalization;

namespace Shell.Common;

/// <summary>
/// The CRC-32 of zip and PNG (reflected polynomial 0xEDB88320, initial value and final complement
/// 0xFFFFFFFF), table-driven. File lists carry it as lower-case hex without leading zeros.
/// </summary>
public static class Crc32
{
    private const uint Polynomial = 0xEDB88320u;

    /// <summary>The 256-entry byte table, built once.</summary>
    public static readonly uint[] Table = BuildTable();

    // Seven more tables let the loop take eight bytes per step (same result as byte by byte).
    private static readonly uint[] Wide = BuildWide(Table);

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    private static uint[] BuildWide(uint[] t0)
    {
        var wide = new uint[8 * 256];
        Array.Copy(t0, wide, 256);
        for (int k = 1; k < 8; k++)
            for (int i = 0; i < 256; i++)
            {
                uint prev = wide[(k - 1) * 256 + i];
                wide[k * 256 + i] = t0[prev & 0xFF] ^ (prev >> 8);
            }
        return wide;
    }

    /// <summary>Checksum of the whole span.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => Update(0, data);

    /// <summary>
    /// Continues a checksum: <paramref name="crc"/> is the result for the bytes so far (0 for none),
    /// so Update(Update(0, a), b) == Compute(a + b).
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var w = Wide;
        uint c = ~crc;
        while (data.Length >= 8)
        {
            uint lo = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data) ^ c;
            uint hi = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            c = w[7 * 256 + (lo & 0xFF)] ^ w[6 * 256 + ((lo >> 8) & 0xFF)] ^ w[5 * 256 + ((lo >> 16) & 0xFF)] ^ w[4 * 256 + (lo >> 24)]
              ^ w[3 * 256 + (hi & 0xFF)] ^ w[2 * 256 + ((hi >> 8) & 0xFF)] ^ w[256 + ((hi >> 16) & 0xFF)] ^ w[hi >> 24];
            data = data[8..];
        }
        foreach (byte b in data) c = w[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    /// <summary>Lower-case hexadecimal without leading zeros, the form file lists compare.</summary>
    public static string ToText(uint crc) => crc.ToString("x", CultureInfo.InvariantCulture);

    public static string TextOf(ReadOnlySpan<byte> data) => ToText(Compute(data));
}
