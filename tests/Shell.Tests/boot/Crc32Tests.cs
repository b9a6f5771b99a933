/*
 * Checks Crc32 against well-known checksums, then checks that feeding data in pieces through
 * Update matches a single Compute. The running value is itself a finished checksum, starting at 0,
 * so it passes straight from call to call.
 */
using System.Text;

namespace Shell.Tests.Boot;

public class Crc32Tests
{
    [Theory]
    [InlineData("", 0u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void KnownChecksums(string text, uint expected)
    {
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void IncrementalEqualsWhole()
    {
        var data = new byte[10_000];
        // The fixed seed repeats the same bytes on each run.
        new Random(7).NextBytes(data);
        // Uneven pieces, an empty one and a single byte among them.
        foreach (int step in new[] { 1, 7, 333, 4096 })
        {
            uint crc = Crc32.Update(0, ReadOnlySpan<byte>.Empty);
            // Math.Min cuts the last piece: step 333 leaves 10 bytes after 30 full ones.
            for (int i = 0; i < data.Length; i += step)
                crc = Crc32.Update(crc, data.AsSpan(i, Math.Min(step, data.Length - i)));
            crc = Crc32.Update(crc, ReadOnlySpan<byte>.Empty);
            Assert.Equal(Crc32.Compute(data), crc);
        }
    }

    /// <summary>
    /// Zero still prints one digit.
    /// </summary>
    [Theory]
    [InlineData(0u, "0")]
    [InlineData(0xABCDu, "abcd")]
    [InlineData(0x0F00000Au, "f00000a")]
    [InlineData(0xCBF43926u, "cbf43926")]
    public void TextIsLowerHexWithoutLeadingZeros(uint crc, string text)
    {
        Assert.Equal(text, Crc32.ToText(crc));
    }
}
