/*
 * Checks form posts and gets against a loopback server, which records requests so that the tests
 * can inspect what was really sent. HTTP error statuses count as answers, while failures to
 * connect or to understand the location come back as fields of the result, not as exceptions.
 */
using Shell.Tests.Boot;

namespace Shell.Tests.Platform;

public sealed class WorkerHttpTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);
    private readonly LoopbackHttpServer server = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public async Task AFormGoesDirectlyOrThroughAProxy()
    {
        server.OnRequest = _ => (202, Array.Empty<byte>());
        // The leading ampersand and the %26 must reach the server unchanged; decoding and
        // re-encoding could alter the 12 bytes that Content-Length is checked against.
        var form = WebForm.FromEncodedBody("&a=1&b=x%26y");

        var direct = await WorkerHttp.PostFormAsync(server.BaseUrl + "/api/r", form, null, Long);
        // The host cannot be resolved, so an answer proves that the proxy was contacted. A proxy
        // gets the whole address as the request target, while Host names the final server.
        var viaProxy = await WorkerHttp.PostFormAsync("http://report.invalid/api/r", form, "127.0.0.1:" + server.Port, Long);

        Assert.Equal((202, 202), (direct.Status, viaProxy.Status));
        var r = server.Requests.ToArray();
        Assert.Equal(new[] { "/api/r", "http://report.invalid/api/r" }, r.Select(x => x.Target));
        Assert.Equal(new[] { "127.0.0.1:" + server.Port, "report.invalid" }, r.Select(x => x.Headers["Host"]));
        foreach (var x in r)
        {
            Assert.Equal(("POST", "&a=1&b=x%26y", "application/x-www-form-urlencoded", "12"), (x.Method, x.BodyText, x.Headers["Content-Type"], x.Headers["Content-Length"]));
            Assert.False(x.Headers.ContainsKey("Expect"));
        }
    }

    [Fact]
    public async Task AGetReadsTheAnswerWhateverItsStatus()
    {
        server.OnRequest = _ => (404, "1.2.3.4;60"u8.ToArray());
        var answer = await WorkerHttp.GetAsync(server.BaseUrl + "/d?dn=x", Long);
        Assert.Equal((404, "1.2.3.4;60"), (answer.Status, System.Text.Encoding.UTF8.GetString(answer.Body)));
    }

    [Fact]
    public async Task FailuresComeBackWithTheirCause()
    {
        var unresolved = await WorkerHttp.PostFormAsync("http://report.invalid/api/r", new WebForm(), null, Long);
        Assert.True(unresolved.HostNotResolved);

        // The test class disposes the server again afterwards, so its Dispose has to accept a
        // second call.
        server.Dispose(); // the port refuses now
        var refused = await WorkerHttp.GetAsync(server.BaseUrl + "/d", Long);
        Assert.False(refused.Answered);
        Assert.False(refused.HostNotResolved);

        var malformed = await WorkerHttp.PostFormAsync("not a location", new WebForm(), null, Long);
        Assert.IsAssignableFrom<Exception>(malformed.Failure);
    }
}
