namespace Shell.Tests.Boot;

/// <summary>
/// Rewrites the last four bytes of a file so that its CRC-32 becomes a chosen one, as anyone can:
/// CRC-32 guards against damage, not against a forger. Keeps the length.
/// </summary>
public static class CrcForge
{
    public static byte[] WithCrc(byte[] bytes, uint wanted)
    {
        Assert.True(bytes.Length >= 4);
        var forged = (byte[])bytes.Clone();
        var table = Crc32.Table;
        // Register after the untouched prefix, and the register the whole file must end with.
        uint before = ~Crc32.Compute(forged.AsSpan(0, forged.Length - 4));
        uint after = ~wanted;
        // Four zero-byte steps backwards: the top byte of each table entry is unique, so it names the index.
        for (int i = 0; i < 4; i++)
        {
            uint idx = (uint)Array.FindIndex(table, t => t >> 24 == after >> 24);
            after = ((after ^ table[idx]) << 8) | idx;
        }
        uint tail = after ^ before;
        for (int i = 0; i < 4; i++) forged[forged.Length - 4 + i] = (byte)(tail >> (8 * i));
        Assert.Equal(wanted, Crc32.Compute(forged));
        return forged;
    }
}
