#nullable enable
using System.Globalization;

namespace Shell.Common;

/// <summary>
/// The CRC-32 of zip and PNG (reflected polynomial 0xEDB88320, initial value and final complement
/// 0xFFFFFFFF), computed by System.IO.Hashing. File lists carry it as lower-case hex without leading zeros.
/// </summary>
public static class Crc32
{
    private const uint Polynomial = 0xEDB88320u;

    /// <summary>The 256-entry byte table, for callers that reason about single CRC steps.</summary>
    public static readonly uint[] Table = BuildTable();

    // x^(2^k) modulo the polynomial, bit-reflected: lets Update shift a checksum over n zero bytes in log n steps.
    private static readonly uint[] PowersOfX = BuildPowers();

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

    private static uint[] BuildPowers()
    {
        var powers = new uint[32];
        uint p = 1u << 30; // x^1
        powers[0] = p;
        for (int n = 1; n < 32; n++) powers[n] = p = MultiplyModP(p, p);
        return powers;
    }

    /// <summary>Checksum of the whole span.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>
    /// Continues a checksum: <paramref name="crc"/> is the result for the bytes so far (0 for none),
    /// so Update(Update(0, a), b) == Compute(a + b).
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        uint tail = Compute(data);
        if (crc == 0) return tail;
        return MultiplyModP(XPowerOfBits(data.Length), crc) ^ tail;
    }

    // Polynomial product modulo the CRC polynomial, both operands bit-reflected.
    private static uint MultiplyModP(uint a, uint b)
    {
        uint m = 1u << 31, p = 0;
        while (true)
        {
            if ((a & m) != 0)
            {
                p ^= b;
                if ((a & (m - 1)) == 0) break;
            }
            m >>= 1;
            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }
        return p;
    }

    // x^(8 * bytes) modulo the polynomial.
    private static uint XPowerOfBits(long bytes)
    {
        uint p = 1u << 31; // x^0
        int k = 3;
        while (bytes != 0)
        {
            if ((bytes & 1) != 0) p = MultiplyModP(PowersOfX[k & 31], p);
            bytes >>= 1;
            k++;
        }
        return p;
    }

    /// <summary>Lower-case hexadecimal without leading zeros, the form file lists compare.</summary>
    public static string ToText(uint crc) => crc.ToString("x", CultureInfo.InvariantCulture);

    public static string TextOf(ReadOnlySpan<byte> data) => ToText(Compute(data));
}
