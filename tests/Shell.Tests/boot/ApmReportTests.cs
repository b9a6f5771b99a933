/*
 * Runs the error reporter against a loopback HTTP server and checks what arrives there: form
 * fields, repeated texts, settings that switch it off, and the retry through a resolver. For every
 * test the field initialisers first reset the class-wide records and open a port; the constructor
 * then hands that port to a new engine as the service host and calls ApmReporter.Init. Sending
 * goes on in the background, so a test calls Error, waits with server.WaitFor or
 * BootState.WaitReportsSent, and only then judges server.Requests. Dispose adds a check shared by
 * all the tests: the key must not show up in the console text.
 */
using Shell.Net;
using Shell.Boot;

namespace Shell.Tests.Boot;

public class ApmReportTests : IDisposable
{
    /// <summary>
    /// Seventeen lower-case hex digits. The malformed-settings cases alter it by letter case, by
    /// length and by path characters, so a change here has to be carried over to them by hand.
    /// </summary>
    private const string Key = "7f3a92e1d04b6c5a9";
    private readonly BootState state = new();
    private readonly LoopbackHttpServer server = new();
    private readonly TempEngine env;

    public ApmReportTests()
    {
        env = new TempEngine(o =>
        {
            o.Extra[ApmReporter.HostSetting] = "127.0.0.1:" + server.Port;
            o.Extra[ApmReporter.KeySetting] = Key;
            o.Network = "carrier";
        });
        ApmReporter.Init();
    }

    public void Dispose()
    {
        // A report still under way could log its failure after the check below had passed, so the
        // sending has to end first.
        BootState.WaitReportsSent();
        Assert.DoesNotContain(Key, state.AllText());
        server.Dispose();
        env.Dispose();
        state.Dispose();
    }

    /// <summary>
    /// Three calls with two distinct texts must give two requests. The repeated text contains an
    /// ampersand, an equals sign and a space, so reading it back unchanged also proves the form's
    /// escaping.
    /// </summary>
    [Fact]
    public void SameTextIsSentOnceAndTheFormKeepsItsOrder()
    {
        ApmReporter.game_version = "1.0.3";
        ApmReporter.Error("a&b=c d", MsgType.CrcError);
        ApmReporter.Error("a&b=c d", MsgType.CrcError);
        ApmReporter.Error("other", MsgType.CrcError);
        Assert.True(server.WaitFor(2));
        // WaitFor returns as soon as two requests are in; a wrongly sent third one might still be
        // on its way, and this wait makes the count below conclusive.
        BootState.WaitReportsSent();
        Assert.Equal(2, server.Requests.Count);
        // Found by its text and not by position, because reports sent side by side may arrive in
        // either order.
        var first = server.Requests.First(r => r.Field("code_msg") == "a&b=c d");
        Assert.Equal("POST", first.Method);
        Assert.Equal("/api/apm/" + Key, first.Target);
        Assert.Equal("application/x-www-form-urlencoded", first.Headers["Content-Type"]);
        Assert.False(first.Headers.ContainsKey("Expect"));
        // The body opens with an ampersand; Request.Form drops the empty piece before it, so the
        // list of names still starts with server_id.
        Assert.StartsWith("&server_id=0&uid=0&log_time=", first.BodyText);
        Assert.Equal(new[] { "server_id", "uid", "log_time", "code", "code_msg", "did", "device", "device_name", "game_version",
            "os", "os_version", "Mno", "Nm", "channel", "geo" }, first.Form().Select(f => f.name));
        Assert.Equal("1004", first.Field("code"));
        Assert.Equal("android", first.Field("device"));
        Assert.Equal("CarrierData", first.Field("Nm"));
        Assert.Equal("1.0.3", first.Field("game_version"));
        Assert.Equal(env.Driver.Engine.System.DeviceId, first.Field("did"));
        // Unix time in seconds; the range allows for a test that takes up to a minute and for one
        // second of rounding.
        Assert.InRange(long.Parse(first.Field("log_time")), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
    }

    [Fact]
    public void NewDeviceIsDecidedOnce()
    {
        Assert.True(ApmReporter.IsNewDevice);
        Assert.Equal(1, env.Driver.Engine.Settings.GetInt("NewDeviceTag"));
        // Reset clears the class-wide fields but leaves the engine's settings, so the second Init
        // finds NewDeviceTag already stored and answers false.
        ApmReporter.Reset();
        ApmReporter.Init();
        Assert.False(ApmReporter.IsNewDevice);
    }

    /// <summary>
    /// The first two descriptions are split into a system name and a version; the Linux one matches
    /// neither form and is used whole for both fields.
    /// </summary>
    [Theory]
    [InlineData("Android OS 9 / API-28", "Android", "9")]
    [InlineData("iPhone OS 17.1", "iOS", "17.1")]
    [InlineData("Linux 6.1", "Linux 6.1", "Linux 6.1")]
    public void SystemDescription(string description, string os, string version)
    {
        ApmReporter.ReadSystemInfo(description, "model", NetworkKind.LocalArea);
        Assert.Equal((os, version, "WIFI", "model"), (ApmReporter.os, ApmReporter.os_version, ApmReporter.Nm, ApmReporter.device_name));
    }

    /// <summary>
    /// In turn: upper-case digits, sixteen characters instead of seventeen, the right length but
    /// with path characters, a host with a path, and no host. An empty endpoint is how
    /// BuildEndpoint refuses them.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:80", "7F3A92E1D04B6C5A9")]
    [InlineData("127.0.0.1:80", "7f3a92e1d04b6c5a")]
    [InlineData("127.0.0.1:80", "../../x/7f3a92e1d")]
    [InlineData("127.0.0.1/other", Key)]
    [InlineData("", Key)]
    public void MalformedServiceSettingsSwitchReportsOff(string host, string key)
    {
        Assert.Equal("", ApmReporter.BuildEndpoint(host, key));
    }

    [Fact]
    public void ReportsStartedTogetherKeepTheirOwnFields()
    {
        // Code and text carry the same number, so code 1007 must arrive with "text 7"; fields
        // shared between reports under way would mix the pairs.
        for (int i = 0; i < 20; i++) ApmReporter.Error("text " + i, 1000 + i);
        Assert.True(server.WaitFor(20));
        foreach (var r in server.Requests)
            Assert.Equal("text " + (int.Parse(r.Field("code")) - 1000), r.Field("code_msg"));
    }

    [Fact]
    public void UnreachableServiceIsLoggedWithoutTheKey()
    {
        server.Dispose(); // the port refuses now
        ApmReporter.Error("lost", MsgType.WriteFileError);
        BootState.WaitReportsSent();
        // Here the failure itself must be logged; that the line leaves out the key is checked in
        // Dispose.
        Assert.True(state.Saw("report failed"));
    }

    [Fact]
    public void UnresolvableHostFallsBackThroughTheResolver()
    {
        using var resolver = new LoopbackHttpServer();
        resolver.OnRequest = r => (200, "127.0.0.1;60"u8.ToArray());
        ApmRequest.ResolverUrl = resolver.BaseUrl;
        // The retry goes to the resolved address on this port, so it lands on the test's own
        // server, with the full URL as its request target.
        ApmRequest.ProxyPort = server.Port;
        ApmReporter.Record_Url = "http://report.invalid/api/apm/" + Key;

        ApmReporter.Error("via resolver", MsgType.DownLoadNetFileFail);
        // Two requests are due: the report itself through the resolved address, then a second one
        // with code 7001 that describes the failed name lookup.
        Assert.True(server.WaitFor(2));
        BootState.WaitReportsSent();
        Assert.Equal("/d?dn=report.invalid", Assert.Single(resolver.Requests).Target);
        var reports = server.Requests.ToArray();
        Assert.Equal(2, reports.Length);
        Assert.Equal("http://report.invalid/api/apm/" + Key, reports[0].Target);
        Assert.Equal(("1002", "via resolver"), (reports[0].Field("code"), reports[0].Field("code_msg")));
        Assert.Equal("7001", reports[1].Field("code"));
        Assert.StartsWith("ip:'127.0.0.1',status:'NameResolutionFailure',msg:'", reports[1].Field("code_msg"));
    }

    /// <summary>
    /// The address is the part before the semicolon and "0" stands for none: 256 is too large for
    /// an address byte, and text or an empty answer holds no address.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3;300", "10.1.2.3")]
    [InlineData("no address;300", "0")]
    [InlineData("256.1.1.1;300", "0")]
    [InlineData("", "0")]
    public void ResolverAnswers(string answer, string expected)
    {
        using var resolver = new LoopbackHttpServer();
        resolver.OnRequest = r => (200, System.Text.Encoding.UTF8.GetBytes(answer));
        ApmRequest.ResolverUrl = resolver.BaseUrl;
        Assert.Equal(expected, new ApmRequest().DnsRetryGet("report.invalid"));
        // Gives "0" even in the case where the resolver offers a valid address, so here the name
        // asked for decides and not the answer.
        Assert.Equal("0", new ApmRequest().DnsRetryGet("x"));
    }

    [Fact]
    public void NoAddressInTheAnswerMeansNoRetry()
    {
        using var resolver = new LoopbackHttpServer();
        resolver.OnRequest = r => (200, "nothing"u8.ToArray());
        ApmRequest.ResolverUrl = resolver.BaseUrl;
        ApmRequest.ProxyPort = server.Port;
        ApmReporter.Record_Url = "http://report.invalid/api/apm/" + Key;
        ApmReporter.Error("dropped", MsgType.DownLoadNetFileFail);
        // An empty request queue proves something only once no report is pending.
        BootState.WaitReportsSent();
        Assert.Single(resolver.Requests);
        Assert.Empty(server.Requests);
    }
}
