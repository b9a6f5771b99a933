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
        new Random(7).NextBytes(data);
        uint crc = 0;
        for (int i = 0; i < data.Length; i += 333)
            crc = Crc32.Update(crc, data.AsSpan(i, Math.Min(333, data.Length - i)));
        Assert.Equal(Crc32.Compute(data), crc);
    }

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

public class Crc32ByteWiseTests
{
    [Fact]
    public void WideLoopMatchesTheByteTable()
    {
        var data = new byte[1037];
        new Random(3).NextBytes(data);
        for (int len = 0; len < 40; len++)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in data.AsSpan(0, len)) c = Crc32.Table[(c ^ b) & 0xFF] ^ (c >> 8);
            Assert.Equal(~c, Crc32.Compute(data.AsSpan(0, len)));
        }
        uint full = 0xFFFFFFFF;
        foreach (var b in data) full = Crc32.Table[(full ^ b) & 0xFF] ^ (full >> 8);
        Assert.Equal(~full, Crc32.Compute(data));
    }
}
