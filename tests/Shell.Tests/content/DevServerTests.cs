/*
 * Starts the development server on a temporary release folder and talks to it over HTTP, the way a
 * client does. The tests cover file serving with gzip, the resolver, faults, the report collector,
 * the throttle and stopping. An instance has its own server, started in the constructor and
 * stopped in Dispose; one test runs the command as a separate process instead. The throttle's
 * timing is checked on a hand-moved clock, without real waiting.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http;
using DevServer;

namespace Shell.Tests.Content;

public sealed class DevServerTests : IDisposable
{
    private readonly ContentTestKit kit = new();
    private readonly DevServerHost server;
    /// <summary>
    /// The proxy is switched off so that a machine's proxy settings cannot come between the test
    /// and the local server. The handler does not unpack answers by itself, so gzip bodies arrive
    /// as sent.
    /// </summary>
    private readonly HttpClient http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    public DevServerTests()
    {
        kit.Write("release/version.txt", "1.0.1\n");
        // Lies beside the release folder, not in it, as a target for the path tests.
        kit.Write("secret.txt", "no");
        server = new DevServerHost(Path.Combine(kit.Dir, "release"));
        server.Start();
    }

    public void Dispose()
    {
        http.Dispose();
        server.Stop();
        kit.Dispose();
    }

    /// <summary>
    /// Sends no Accept-Encoding header, so it shows what a client without gzip support receives.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Get(string url)
    {
        using var r = await http.GetAsync(url);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Compressible_files_go_gzipped_to_clients_that_accept_it_and_others_get_them_as_they_are()
    {
        // Four hundred nearly identical lines, so packing has to bring the list well under a
        // quarter of its size.
        var list = string.Concat(Enumerable.Range(0, 400).Select(i => $"Android/ui/panel{i}.ab\t{i * 7919:x}\t3\n"));
        kit.Write("release/1.0.1/filelist.txt", list);
        // Random bytes do not shrink, so this file stands for content that gains nothing from
        // gzip.
        kit.Write("release/1.0.1/noise.bytes", System.Security.Cryptography.RandomNumberGenerator.GetBytes(4096));
        var url = server.BaseUrl + "/r/1/1.0.1/";

        using var gzip = new HttpRequestMessage(HttpMethod.Get, url + "filelist.txt");
        gzip.Headers.AcceptEncoding.ParseAdd("gzip, br");
        using var packed = await http.SendAsync(gzip);
        Assert.Equal("gzip", Assert.Single(packed.Content.Headers.ContentEncoding));
        var raw = await packed.Content.ReadAsByteArrayAsync();
        Assert.True(raw.Length < list.Length / 4, $"{raw.Length} bytes for {list.Length}");
        using (var unzip = new System.IO.Compression.GZipStream(new MemoryStream(raw), System.IO.Compression.CompressionMode.Decompress))
        using (var text = new StreamReader(unzip)) Assert.Equal(list, text.ReadToEnd());

        Assert.Equal((HttpStatusCode.OK, list), await Get(url + "filelist.txt"));
        using var noise = new HttpRequestMessage(HttpMethod.Get, url + "noise.bytes");
        noise.Headers.AcceptEncoding.ParseAdd("gzip");
        using var plain = await http.SendAsync(noise);
        // The client offered gzip, yet the answer is sent unpacked.
        Assert.Empty(plain.Content.Headers.ContentEncoding);
        Assert.Equal(4096, (await plain.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task Cache_buster_is_ignored_and_paths_stay_in_the_release()
    {
        Assert.Equal((HttpStatusCode.OK, "1.0.1\n"), await Get(server.BaseUrl + "/r/133780000000/version.txt"));
        Assert.Equal((HttpStatusCode.OK, "1.0.1\n"), await Get(server.BaseUrl + "/r/x/version.txt"));
        // %2f is an encoded slash and %2e an encoded dot. The other three are an empty file path,
        // an address where version.txt takes the place of the cache buster, and a file that does
        // not exist.
        foreach (var path in new[] { "/r/1/..%2fsecret.txt", "/r/1/%2e%2e/secret.txt", "/r/1/", "/r/version.txt", "/r/1/missing.txt" })
            Assert.Equal(HttpStatusCode.NotFound, (await Get(server.BaseUrl + path)).Status);
    }

    [Fact]
    public async Task Resolver_answers_address_and_ttl()
    {
        // A name without an entry in Names resolves to the local machine; the number after the
        // semicolon is the time to live.
        Assert.Equal((HttpStatusCode.OK, "127.0.0.1;600"), await Get(server.ResolverUrl + "report.example"));
        server.Names["game.example"] = "127.0.0.2";
        Assert.Equal("127.0.0.2;600", (await Get(server.ResolverUrl + "game.example")).Body);
        // Without a name to look up the request is refused, not answered with the default address.
        Assert.Equal(HttpStatusCode.BadRequest, (await Get(server.BaseUrl + "/d")).Status);
    }

    [Fact]
    public async Task Faults_armed_over_http_hit_the_next_requests_only()
    {
        // With a count of 2 the first two requests fail and the third succeeds. The cache buster
        // differs each time, so the fault goes by the file path.
        using (var arm = await http.PostAsync(server.FaultUrl + "?path=version.txt&mode=500&count=2", null))
            Assert.Equal(HttpStatusCode.OK, arm.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Get(server.BaseUrl + "/r/1/version.txt")).Status);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Get(server.BaseUrl + "/r/2/version.txt")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Get(server.BaseUrl + "/r/3/version.txt")).Status);

        server.Faults.Arm("version.txt", FaultKind.Corrupt);
        Assert.NotEqual("1.0.1\n", (await Get(server.BaseUrl + "/r/4/version.txt")).Body);
        using (var bad = await http.PostAsync(server.FaultUrl + "?path=x&mode=explode", null))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);

        // The body starts with an ampersand and holds an encoded space; the collector has to cope
        // with both and list the message as "boot ok".
        using var form = new StringContent("&code=1&code_msg=boot%20ok", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        (await http.PostAsync(server.ReportUrl + "7f3a92e1d04b6c5a9", form)).Dispose();
        var list = (await Get(server.ReportUrl)).Body;
        Assert.Contains("\"code_msg\":\"boot ok\"", list);
        // Only the endpoint's own path collects; a look-alike is not found.
        using (var near = await http.PostAsync(server.BaseUrl + "/api/apmx/7f3a92e1d04b6c5a9", new StringContent("&code=2")))
            Assert.Equal(HttpStatusCode.NotFound, near.StatusCode);
        // One report in the store means that the look-alike request was not only answered with 404
        // but also not collected.
        Assert.Single(server.Reports.All);
    }

    [Fact]
    public void Command_prints_its_addresses_and_stops_when_stdin_closes()
    {
        // The server's assembly is expected beside the test assembly, and the dotnet command must
        // be on the path.
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --release \"{Path.Combine(kit.Dir, "release")}\"")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        try
        {
            var first = p.StandardOutput.ReadLine();
            // The {0} is printed literally, as the slot for the cache buster. The port differs
            // from run to run, so the pattern accepts any digits.
            Assert.Matches(@"^update server: http://127\.0\.0\.1:\d+/r/\{0\}/$", first);
            Assert.StartsWith("report collector: http://127.0.0.1:", p.StandardOutput.ReadLine());
            Assert.StartsWith("name resolver: http://127.0.0.1:", p.StandardOutput.ReadLine());
            // Closing the input is the signal to stop; the process must then end by itself with
            // code 0.
            p.StandardInput.Close();
            Assert.True(p.WaitForExit(15_000), "the dev server did not stop when its input closed");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            // Reached with a live process only when a check above failed, so that a failed test
            // leaves no server running.
            if (!p.HasExited) p.Kill(true);
        }
    }

    [Fact]
    public async Task Throttle_paces_every_answer_from_one_shared_budget()
    {
        // A hand-moved clock: each wait moves it on, so the waits add up to the time the bytes need.
        var clock = TimeSpan.Zero;
        var throttle = new ResponseThrottle(() => clock, (d, _) => { clock += d; return Task.CompletedTask; }) { BytesPerSecond = 1000 };
        var a = new MemoryStream();
        await throttle.WriteAsync(a, new byte[2500], CancellationToken.None);
        Assert.Equal(2500, a.Length);
        // 2500 bytes at 1000 bytes a second take 2.5 seconds; the 500 that follow end at 3.0.
        Assert.Equal(2.5, clock.TotalSeconds, 3);
        // The budget is shared: a second answer right after waits behind the first one's bytes only.
        await throttle.WriteAsync(new MemoryStream(), new byte[500], CancellationToken.None);
        Assert.Equal(3.0, clock.TotalSeconds, 3);
        // An idle link banks no time for a burst.
        clock += TimeSpan.FromSeconds(10);
        await throttle.WriteAsync(new MemoryStream(), new byte[1000], CancellationToken.None);
        // The idle time moved the clock to 13.0. The 1000 bytes still need their full second, so
        // nothing was saved up.
        Assert.Equal(14.0, clock.TotalSeconds, 3);
        // Zero switches the limit off: the clock stands still for the next 100,000 bytes.
        throttle.BytesPerSecond = 0;
        await throttle.WriteAsync(new MemoryStream(), new byte[100_000], CancellationToken.None);
        Assert.Equal(14.0, clock.TotalSeconds, 3);

        // Over HTTP the answer comes whole.
        kit.Write("release/big.bin", new byte[300_000]);
        server.Throttle.BytesPerSecond = 10_000_000;
        using var r = await http.GetAsync(server.BaseUrl + "/r/1/big.bin");
        Assert.Equal(300_000, (await r.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task Stop_does_not_wait_for_throttled_answers_or_armed_delays()
    {
        // At 1000 bytes a second this file needs 200 seconds and the armed delay is 600, so a stop
        // that waited for either would run far past the 8-second limit below.
        kit.Write("release/slow.bin", new byte[200_000]);
        server.Throttle.BytesPerSecond = 1000;
        server.Faults.Arm("version.txt", FaultKind.Delay, delayMilliseconds: 600_000);
        // Returns once the headers are in, while the body is still trickling. The default would
        // wait for the whole body and never reach the stop.
        using var slow = await http.GetAsync(server.BaseUrl + "/r/1/slow.bin", HttpCompletionOption.ResponseHeadersRead);
        var body = slow.Content.ReadAsByteArrayAsync();
        var delayed = http.GetAsync(server.BaseUrl + "/r/1/version.txt");
        while (server.Faults.IsArmed("version.txt")) await Task.Delay(10); // the delayed request has reached its wait

        // Stop blocks its caller, so it runs on another thread and is raced against the time
        // limit. Dispose calls Stop again afterwards, so a second call has to be harmless.
        var stopping = Task.Run(server.Stop);
        Assert.True(await Task.WhenAny(stopping, Task.Delay(TimeSpan.FromSeconds(8))) == stopping, "stopping waited for the answers in flight");
        // It has already finished; awaiting it brings out an exception that Stop may have thrown.
        await stopping;
        // Cut short, not passed off as a whole answer.
        await Assert.ThrowsAnyAsync<Exception>(() => body);
        await Assert.ThrowsAnyAsync<Exception>(() => delayed);
    }
}
