/*
 * Drives WebRequest against a local DevServerHost and against files on disk, covering success,
 * each kind of failure, and release. The constructor writes a small release tree, starts the
 * server over it and creates the frame driver; Url builds an address and Run sends a request and
 * steps frames until it is done. Faults armed on the server for a path make an answer fail, stall,
 * break off or arrive damaged. Requests finish only while frames are being stepped or waited on,
 * so tests go through Run or step the driver themselves.
 */
using System.Collections;
using DevServer;

namespace Shell.Tests.Content;

public sealed class WebRequestTests : IDisposable
{
    private readonly ContentTestKit kit = new();
    private readonly DevServerHost server;
    private readonly HeadlessDriver driver;
    private readonly byte[] blob;

    public WebRequestTests()
    {
        blob = new byte[200_000];
        // The fixed seed gives the same bytes on every run, so a failed comparison can be
        // repeated.
        new Random(7).NextBytes(blob);
        kit.Write("release/version.txt", "1.0.1\n");
        kit.Write("release/1.0.1/data.bin", blob);
        kit.Write("release/1.0.1/pic.png", ContentTestKit.Png4x2);
        var bundle = new BundleWriter("demo/one.ab");
        bundle.Add("hello", AssetKind.Text, "hi"u8.ToArray());
        kit.Write("release/1.0.1/Android/demo/one.ab", bundle.ToArray());
        kit.Write("package/Android/local.txt", "packaged");
        // The server's root is the release folder, so relative paths start there; the package
        // folder is outside it and is read from disk.
        server = new DevServerHost(Path.Combine(kit.Dir, "release"));
        server.Start();
        driver = kit.Driver();
    }

    /// <summary>
    /// The driver goes first, then the server, and last the kit whose folder the server was
    /// reading.
    /// </summary>
    public void Dispose()
    {
        driver.Dispose();
        server.Stop();
        kit.Dispose();
    }

    /// <summary>
    /// UpdateUrl is used as a format string that is given the current ticks, and the relative path
    /// is appended to the result.
    /// </summary>
    private string Url(string relative) => string.Format(server.UpdateUrl, DateTime.UtcNow.Ticks) + relative;

    /// <summary>
    /// Steps frames in real time, since the answer comes from a real socket, and fails the test
    /// after the given seconds. A request that ended in error also counts as done, so callers must
    /// check Result.
    /// </summary>
    private WebRequest Run(WebRequest r, int seconds = 10)
    {
        r.Send();
        Assert.True(driver.StepUntilReal(() => r.IsDone, TimeSpan.FromSeconds(seconds)), "request did not finish: " + r.Url);
        return r;
    }

    [Fact]
    public void Get_returns_text_bytes_texture_and_bundle()
    {
        using var text = Run(WebRequest.Get(Url("version.txt")));
        Assert.Equal(WebResult.Success, text.Result);
        Assert.Null(text.Error);
        Assert.Equal(200, text.ResponseCode);
        Assert.Equal("1.0.1\n", text.Text);

        using var bytes = Run(WebRequest.Get(Url("1.0.1/data.bin")));
        Assert.Equal(blob, bytes.Bytes);
        Assert.Equal(blob.Length, bytes.DownloadedBytes);

        using var tex = Run(WebRequest.GetTexture(Url("1.0.1/pic.png")));
        Assert.Equal((4, 2), (tex.Texture.Width, tex.Texture.Height));

        using var b = Run(WebRequest.GetBundle(Url("1.0.1/Android/demo/one.ab")));
        Assert.Equal("hi", b.Bundle.LoadAsset<TextAsset>("hello").Text);
        // Dispose does not unload bundles in this class, so the test closes the one it opened.
        b.Bundle.Unload(true);
    }

    /// <summary>
    /// The 404 comes from a file that is not in the release folder, the 500 from a fault armed on
    /// one that is.
    /// </summary>
    [Theory]
    [InlineData("missing.txt", false, 404)]
    [InlineData("version.txt", true, 500)]
    public void Error_status_is_a_protocol_error(string path, bool inject, int status)
    {
        if (inject) server.Faults.Arm(path, FaultKind.Status500);
        using var r = Run(WebRequest.Get(Url(path)));
        Assert.Equal(WebResult.ProtocolError, r.Result);
        Assert.True(r.IsHttpError);
        Assert.Equal(status, r.ResponseCode);
        Assert.Contains(status.ToString(), r.Error);
    }

    [Fact]
    public void Dropped_connection_and_refused_port_are_network_errors()
    {
        server.Faults.Arm("version.txt", FaultKind.Drop);
        using var dropped = Run(WebRequest.Get(Url("version.txt")));
        Assert.True(dropped.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(dropped.Error));
        // No HTTP answer arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, dropped.ResponseCode);

        // The fault was used up: the next request succeeds.
        using var again = Run(WebRequest.Get(Url("version.txt")));
        Assert.Equal(WebResult.Success, again.Result);

        // Port 0 lets the system pick a free port. Stopping the listener leaves that port with
        // nobody on it, so connecting is refused.
        var closedPort = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closedPort.Start();
        int port = ((System.Net.IPEndPoint)closedPort.LocalEndpoint).Port;
        closedPort.Stop();
        using var refused = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.True(refused.IsNetworkError);
    }

    [Fact]
    public void Time_out_ends_the_request_while_frames_keep_running()
    {
        // The server holds its answer for 5 seconds, so the request's own timeout of 1 must end it
        // first, well inside the 10 seconds Run allows.
        server.Faults.Arm("version.txt", FaultKind.Delay, delayMilliseconds: 5000);
        var r = WebRequest.Get(Url("version.txt"));
        r.Timeout = 1;
        int framesBefore = driver.Engine.Clock.FrameCount;
        Run(r);
        Assert.True(r.IsNetworkError);
        Assert.Equal("Request timeout", r.Error);
        // The frame loop never waited on the request: many frames ran while it was in flight.
        Assert.True(driver.Engine.Clock.FrameCount - framesBefore > 20);
        r.Dispose();
    }

    private sealed class Waiter : Component
    {
        public WebRequest Request;
        public int ResumedOnThread;
        public bool Resumed;
        public IEnumerator Wait()
        {
            // The sequence is suspended here until the request is done; the two lines below record
            // when and on which thread it went on.
            yield return Request.Send();
            ResumedOnThread = Environment.CurrentManagedThreadId;
            Resumed = true;
        }
    }

    [Fact]
    public void A_sequence_yields_the_request_and_resumes_on_the_main_loop()
    {
        server.Faults.Arm("version.txt", FaultKind.Delay, delayMilliseconds: 200);
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.Request = WebRequest.Get(Url("version.txt"));
        w.StartSequence(w.Wait());
        Assert.False(w.Resumed);
        Assert.True(driver.StepUntilReal(() => w.Resumed, TimeSpan.FromSeconds(10)));
        // The test's own thread steps the driver, so equal ids show that the sequence resumed
        // inside a step and not on a network thread.
        Assert.Equal(Environment.CurrentManagedThreadId, w.ResumedOnThread);
        Assert.Equal("1.0.1\n", w.Request.Text);
        w.Request.Dispose();
    }

    [Fact]
    public void Form_post_reaches_the_report_collector()
    {
        var form = new WebForm();
        form.AddField("code", 3);
        // The space and "&" must be escaped in the body: a bare "&" would end the field after "a
        // b".
        form.AddField("code_msg", "a b&c");
        using var r = Run(WebRequest.Post(server.ReportUrl + "7f3a92e1d04b6c5a9", form));
        Assert.Equal(WebResult.Success, r.Result);
        var post = Assert.Single(server.Reports.All);
        Assert.Equal("7f3a92e1d04b6c5a9", post.Key);
        Assert.Equal("a b&c", post.Fields["code_msg"]);

        // This body is already encoded and starts with "&"; the empty first pair must not keep uid
        // from being read.
        using var raw = Run(WebRequest.Post(server.ReportUrl + "k", WebForm.FromEncodedBody("&uid=9&os=x")));
        Assert.Equal("9", server.Reports.All[1].Fields["uid"]);
    }

    [Fact]
    public void File_and_package_locations_read_from_disk()
    {
        var pkg = driver.Engine.Paths.PackageRoot;
        // What follows "assets/" in this form is looked up in the package folder, so it reaches
        // the same file as PackageUrl below.
        using var byPackageForm = Run(WebRequest.Get("jar:file:///app.apk!/assets/Android/local.txt"));
        Assert.Equal("packaged", byPackageForm.Text);

        using var byFileUrl = Run(WebRequest.Get(driver.Engine.Paths.PackageUrl("Android/local.txt")));
        Assert.Equal("packaged", byFileUrl.Text);
        Assert.Equal(8, byFileUrl.DownloadedBytes);

        using var missing = Run(WebRequest.Get(new Uri(Path.Combine(pkg, "nope.txt")).AbsoluteUri));
        Assert.True(missing.IsNetworkError);

        // The file exists one step outside the package, so the error has to come from the path
        // leaving it, not from a missing file.
        kit.Write("secret.txt", "x");
        using var escape = Run(WebRequest.Get("jar:file:///app.apk!/assets/../secret.txt"));
        Assert.True(escape.IsNetworkError);
        Assert.Contains("leaves the package", escape.Error);
    }

    [Fact]
    public void Bytes_that_are_not_a_bundle_give_no_bundle_and_a_log_line()
    {
        server.Faults.Arm("1.0.1/Android/demo/one.ab", FaultKind.Corrupt);
        using var r = Run(WebRequest.GetBundle(Url("1.0.1/Android/demo/one.ab")));
        // The transfer itself worked and decoding failed, hence a result distinct from network and
        // protocol errors.
        Assert.Equal(WebResult.DataProcessingError, r.Result);
        Assert.Null(r.Bundle);
        Assert.Contains(kit.Errors, e => e.Contains("AssetBundle open failed"));
    }

    [Fact]
    public void Released_request_is_done_and_drops_its_data()
    {
        server.Faults.Arm("1.0.1/data.bin", FaultKind.Delay, delayMilliseconds: 3000);
        // The 3 second delay keeps the request in flight when it is released a few steps later.
        var r = WebRequest.Get(Url("1.0.1/data.bin")).Send();
        driver.Step(3);
        r.Dispose();
        Assert.True(r.IsDone);
        Assert.Equal("Request released", r.Error);
        // The condition is never true, so frames run for the full 200 ms after the release and
        // Bytes must still be null.
        driver.StepUntilReal(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Null(r.Bytes);

        using var done = Run(WebRequest.Get(Url("version.txt")));
        done.Dispose();
        Assert.Null(done.Bytes);
        // Releasing a finished request drops its bytes but leaves the outcome readable.
        Assert.Equal(WebResult.Success, done.Result);
    }
}
