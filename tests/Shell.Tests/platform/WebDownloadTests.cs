using System.Text;
using Shell.Tests.Boot;

namespace Shell.Tests.Platform;

public class WebDownloadTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nhello", "hello", true, null)]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n", "hello", false, null)]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n", "", true, null)]
    [InlineData("HTTP/1.1 404 Not Found\r\nContent-Length: 3\r\n\r\nno!", null, false, "HTTP/1.1 404 Not Found")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 10\r\nConnection: close\r\n\r\nabc", null, false, "The response ended prematurely")]
    public async Task AnswersBecomeABodyOrTheReason(string raw, string text, bool pooled, string error)
    {
        using var server = new TinyHttpServer { OnRawRequest = _ => Encoding.ASCII.GetBytes(raw) };
        var body = await WebDownload.GetAsync(server.BaseUrl + "/file.bin", Long, CancellationToken.None);
        if (error == null) Assert.Null(body.Error);
        else Assert.StartsWith(error, body.Error);
        Assert.Equal(text, body.Buffer == null ? null : Encoding.ASCII.GetString(body.Data));
        // A known size lands in a pooled buffer; a failure hands no buffer back at all.
        Assert.Equal(pooled, body.Pooled);
        body.Release();
    }

    [Fact]
    public async Task FileLocationsAreReadFromDisk()
    {
        using var dir = new TempDir();
        var path = dir.Combine("a b.txt");
        File.WriteAllText(path, "on disk");
        var body = await WebDownload.GetAsync(new Uri(path).AbsoluteUri, Long, CancellationToken.None);
        Assert.Equal("on disk", Encoding.UTF8.GetString(body.Data));

        var missing = await WebDownload.GetAsync(new Uri(dir.Combine("none")).AbsoluteUri, Long, CancellationToken.None);
        Assert.Contains("none", missing.Error);
        Assert.Equal("Unsupported location: jar:file:///x!/assets/a", (await WebDownload.GetAsync("jar:file:///x!/assets/a", Long, CancellationToken.None)).Error);
        Assert.Equal("Unsupported location: ", (await WebDownload.GetAsync(null, Long, CancellationToken.None)).Error);
    }

    [Fact]
    public async Task ASilentServerTimesOutOrIsAborted()
    {
        using var server = new TinyHttpServer { OnRawRequest = _ => null };
        var url = server.BaseUrl + "/file.bin";
        Assert.Equal("Request timeout", (await WebDownload.GetAsync(url, TimeSpan.FromMilliseconds(100), CancellationToken.None)).Error);

        using var release = new CancellationTokenSource();
        var running = WebDownload.GetAsync(url, Long, release.Token);
        release.Cancel();
        Assert.Equal("Request aborted", (await running).Error);
    }

    [Fact]
    public async Task AnUnresolvableHostIsNamed()
    {
        var body = await WebDownload.GetAsync("http://update.invalid/x", Long, CancellationToken.None);
        Assert.Equal("Cannot resolve destination host", body.Error);
    }
}
