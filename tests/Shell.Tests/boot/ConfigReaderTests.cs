/*
 * Pins down how two readers of key=value text differ. TxtConfig keeps spaces and yields no entry
 * for an empty key, an empty value or a line starting with "#", while BootKeyParser trims, keeps
 * empty values and treats "#" as part of the key. TxtConfig needs Load, then Analyze, before its
 * getters answer; Parse does it all in one call. xUnit builds a new instance for each case, so
 * each gets its own BootState.
 */
using Shell.Boot;

namespace Shell.Tests.Boot;

public class ConfigReaderTests : IDisposable
{
    private readonly BootState state = new();
    public void Dispose() => state.Dispose();

    private static TxtConfig Read(string text)
    {
        var c = new TxtConfig();
        c.Load(text);
        // Without this check a failed parse would look the same as a missing key.
        Assert.True(c.Analyze());
        return c;
    }

    [Theory]
    [InlineData("a=b=c", "a", "b=c")]          // inner "=" kept
    [InlineData("a==b", "a", "b")]             // repeated "=" count as one
    [InlineData("k = v", "k ", " v")]          // no trimming
    [InlineData("x=1\r\n\r\ny=2", "y", "2")]
    [InlineData("d=1\nd=2", "d", "2")]         // a repeated key takes its last value
    public void TxtConfigEntries(string text, string key, string value)
    {
        Assert.Equal(value, Read(text).GetString(key, null));
    }

    [Theory]
    [InlineData("#k=v", "#k")]
    [InlineData("#k=v", "k")]
    [InlineData("k=", "k")]
    [InlineData("=v", "")]
    [InlineData("noequals", "noequals")]
    [InlineData("k = v", "k")]
    public void TxtConfigLinesWithoutEntry(string text, string key)
    {
        // The default shows that no entry exists: "k=" gives "absent", not an empty string.
        Assert.Equal("absent", Read(text).GetString(key, "absent"));
    }

    [Fact]
    public void TxtConfigLoadAnalyzeAndDispose()
    {
        var c = new TxtConfig();
        // Analyze reports false while no text is loaded.
        Assert.False(c.Analyze());
        c.Load("a=1\nn=x7\nb=2");
        c.Load(null); // keeps the previous text
        Assert.True(c.Analyze());
        Assert.Equal("\na = 1\nn = x7\nb = 2\n", c.ToString());
        Assert.Equal(1, c.GetInt("a", 9));
        Assert.Equal(9, c.GetInt("n", 9)); // not a number: the default, no throw
        Assert.Equal(9, c.GetInt("zz", 9));
        // Drops both text and entries, so getters fall back to their defaults.
        c.dispose();
        Assert.Null(c.configText);
        Assert.Equal("d", c.GetString("a", "d"));
        Assert.False(c.Analyze());
    }

    [Theory]
    [InlineData("k=a=b", "k", "a")]            // value ends at a second "="
    [InlineData("  k  =  v  ", "k", "v")]      // trimmed
    [InlineData("#k=v", "#k", "v")]            // "#" is not special
    [InlineData("k=", "k", "")]
    [InlineData("k=1\nk=2", "k", "2")]
    public void BootParserEntries(string text, string key, string value)
    {
        Assert.Equal(value, BootKeyParser.Parse(text)[key]);
    }

    [Fact]
    public void BootParserSkipsLinesWithoutEquals()
    {
        Assert.Empty(BootKeyParser.Parse("plain\n\r\n"));
        Assert.Empty(BootKeyParser.Parse(null));
    }
}
