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

    /// <summary>Checksum of the whole span.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => Update(0, data);

    /// <summary>
    /// Continues a checksum: <paramref name="crc"/> is the result for the bytes so far (0 for none),
    /// so Update(Update(0, a), b) == Compute(a + b).
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var table = Table;
        uint c = ~crc;
        foreach (byte b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    /// <summary>Lower-case hexadecimal without leading zeros, the form file lists compare.</summary>
    public static string ToText(uint crc) => crc.ToString("x", CultureInfo.InvariantCulture);

    public static string TextOf(ReadOnlySpan<byte> data) => ToText(Compute(data));
}
