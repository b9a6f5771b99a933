/*
 * Checks that a download ends in either a body or an error text, for HTTP, file and package
 * locations. A loopback server plays the other side, with fixed raw answers, silence, endless data
 * or a stalled body, while WebDownload.GetAsync runs against it with a timeout or a set of
 * DownloadOptions. Expected failures are read from the result's Error instead of being caught as
 * exceptions. Tests of early refusal also measure elapsed time, because the right message arriving
 * late would mean that the limit under test did not act.
 */
using System.Diagnostics;
using System.Text;
using Shell.Tests.Boot;

namespace Shell.Tests.Platform;

public class WebDownloadTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nhello", "hello", null)]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n", "hello", null)]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n", "", null)]
    [InlineData("HTTP/1.1 404 Not Found\r\nContent-Length: 3\r\n\r\nno!", null, "HTTP/1.1 404 Not Found")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 10\r\nConnection: close\r\n\r\nabc", null, "Connection closed before the answer was complete")]
    public async Task AnswersBecomeABodyOrTheReason(string raw, string text, string error)
    {
        // The answers are sent as raw bytes so that their framing can be wrong: the last case
        // announces 10 bytes, sends 3 and closes.
        using var server = new LoopbackHttpServer { OnRawRequest = _ => Encoding.ASCII.GetBytes(raw) };
        using var body = await WebDownload.GetAsync(server.BaseUrl + "/file.bin", Long, CancellationToken.None);
        Assert.Equal(error, body.Error);
        // A failure hands no bytes back at all.
        Assert.Equal(text, body.Bytes == null ? null : Encoding.ASCII.GetString(body.Data));
    }

    [Fact]
    public async Task FileAndPackageLocationsAreReadFromDisk()
    {
        using var dir = new TempDir();
        var path = dir.Combine("a b.txt");
        File.WriteAllText(path, "on disk");
        // AbsoluteUri writes the space as %20, so the location must be unescaped before the file
        // can be found.
        using var body = await WebDownload.GetAsync(new Uri(path).AbsoluteUri, Long, CancellationToken.None);
        Assert.Equal("on disk", Encoding.UTF8.GetString(body.Data));
        var packaged = new DownloadOptions { PackageRoot = dir.Path };
        // The part after !/assets/ is looked up below PackageRoot, so a%20b.txt leads to "a b.txt"
        // in the temporary folder. The named apk does not have to exist.
        using var inPackage = await WebDownload.GetAsync("jar:file:///app.apk!/assets/a%20b.txt", packaged, CancellationToken.None);
        Assert.Equal("on disk", Encoding.UTF8.GetString(inPackage.Data));

        var missing = await WebDownload.GetAsync(new Uri(dir.Combine("none")).AbsoluteUri, Long, CancellationToken.None);
        Assert.Contains("none", missing.Error);
        // Two parent steps would climb out of PackageRoot, so the location is refused by its path,
        // whether or not a file exists there.
        Assert.Equal("Location leaves the package: jar:file:///x!/assets/../../etc/passwd",
            (await WebDownload.GetAsync("jar:file:///x!/assets/../../etc/passwd", packaged, CancellationToken.None)).Error);
        Assert.Equal("Unsupported location: ftp://x/a", (await WebDownload.GetAsync("ftp://x/a", Long, CancellationToken.None)).Error);
        Assert.Equal("Empty location", (await WebDownload.GetAsync(null, Long, CancellationToken.None)).Error);
    }

    [Fact]
    public async Task ASilentServerTimesOutOrIsAborted()
    {
        using var server = new LoopbackHttpServer { OnRawRequest = _ => null };
        var url = server.BaseUrl + "/file.bin";
        Assert.Equal("Request timeout", (await WebDownload.GetAsync(url, TimeSpan.FromMilliseconds(100), CancellationToken.None)).Error);

        using var release = new CancellationTokenSource();
        // Left unawaited so that the token can be cancelled while the request is pending. The
        // ten-second limit is far off, so the error can only come from the cancellation.
        var running = WebDownload.GetAsync(url, Long, release.Token);
        release.Cancel();
        Assert.Equal("Request aborted", (await running).Error);
    }

    [Fact]
    public async Task AnUnresolvableHostIsNamed()
    {
        // The .invalid top-level domain is reserved and does not resolve, so this needs no outside
        // server.
        var body = await WebDownload.GetAsync("http://update.invalid/x", Long, CancellationToken.None);
        Assert.Equal("Cannot resolve destination host", body.Error);
    }

    /// <summary>A server that announces a length (or none) and then sends filler for as long as the client reads, or nothing after a first chunk.</summary>
    private static LoopbackHttpServer Hostile(string lengthHeader, bool stall = false) => new()
    {
        OnStream = async (_, stream, stop) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n" + lengthHeader + "\r\n\r\n"), stop);
            var filler = new byte[1 << 16];
            if (stall)
            {
                // Sends 100 bytes, fewer than the stall test announces, then holds the connection
                // open until the server stops. The client sees neither an end nor more data.
                await stream.WriteAsync(filler.AsMemory(0, 100), stop);
                await Task.Delay(Timeout.Infinite, stop);
            }
            // Offers up to 2 GiB in 64 KiB pieces, far more than a client could need before its
            // limit acts. The count is a long because 1 << 31 overflows an int.
            for (long sent = 0; sent < 1L << 31; sent += filler.Length) await stream.WriteAsync(filler, stop);
        },
    };

    [Theory]
    // Announced above what the caller expects: refused before a byte of the body is read.
    [InlineData("Content-Length: 1073741824", 1_000_000, -1, "Body of 1073741824 bytes refused: more than the 1000000 expected")]
    // Endless body without a length: cut off at the cap for unknown lengths, or at the size the caller expects.
    [InlineData("Connection: close", -1, 3_000_000, "Body refused: more than the 3000000 bytes expected")]
    [InlineData("Connection: close", 500_000, 3_000_000, "Body refused: more than the 500000 bytes expected")]
    public async Task ABodyLongerThanExpectedIsRefusedWithoutBeingHeld(string header, long expected, long cap, string error)
    {
        using var server = Hostile(header);
        using var dir = new TempDir();
        // The null entry keeps the body in memory and the other streams it to disk; both ways must
        // apply the same limits.
        foreach (var toFile in new[] { null, dir.Combine("big.part") })
        {
            // An expected size takes precedence over the cap: 500,000 wins over 3,000,000, and
            // with -1 for the size the cap decides. In the first case the announced 1,073,741,824
            // already exceeds 1,000,000.
            var options = new DownloadOptions { MaxBytes = expected, UnknownLengthCap = cap, ToFile = toFile };
            var clock = Stopwatch.StartNew();
            using var body = await WebDownload.GetAsync(server.BaseUrl + "/big.ab", options, CancellationToken.None);
            Assert.Equal(error, body.Error);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "took " + clock.Elapsed);
            // A refused body leaves no partial file behind.
            if (toFile != null) Assert.False(File.Exists(toFile));
        }
    }

    [Fact]
    public async Task ABodyThatStopsComingFailsAfterTheStallTime()
    {
        using var server = Hostile("Content-Length: 5000", stall: true);
        // The two limits are far apart on purpose. An end within ten seconds can only be the 0.3 s
        // stall limit, not the 30 s limit on the whole request.
        var options = new DownloadOptions { StallTimeout = TimeSpan.FromMilliseconds(300), Timeout = TimeSpan.FromSeconds(30) };
        var clock = Stopwatch.StartNew();
        using var body = await WebDownload.GetAsync(server.BaseUrl + "/slow.ab", options, CancellationToken.None);
        Assert.Equal("Request stalled: no data for 0.3 s", body.Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "took " + clock.Elapsed);
    }

    [Fact]
    public async Task ABodyStreamsIntoItsFileAndEveryChunkIsSeen()
    {
        var content = new byte[300_000];
        new Random(3).NextBytes(content);
        using var server = new LoopbackHttpServer { OnRequest = _ => (200, content) };
        using var dir = new TempDir();
        long seen = 0;
        // MaxBytes equals the body's exact size, which shows that the limit is inclusive.
        var options = new DownloadOptions { MaxBytes = content.Length, ToFile = dir.Combine("f.part"), OnChunk = c => seen += c.Length };
        using var body = await WebDownload.GetAsync(server.BaseUrl + "/f.ab", options, CancellationToken.None);
        Assert.Null(body.Error);
        // A body streamed to a file is not also handed back in memory; Length still reports its
        // size.
        Assert.Null(body.Bytes);
        Assert.Equal(content.Length, body.Length);
        Assert.Equal(content.Length, seen);
        Assert.Equal(content, File.ReadAllBytes(body.File));
    }
}
