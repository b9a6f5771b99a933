/*
 * Runs a dev server over a demo release and checks its team page twice, as JSON from the status
 * path and as rendered by headless Chromium. The release is built once and shared by the class,
 * while xUnit constructs the class anew for each test, so each test gets its own host with the
 * same two sessions and two reports. A test that changes the release directory must therefore put
 * it back.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Text.Json;
using DevServer;
using Shell.Tests.Boot;

namespace Shell.Tests.Content;

/// <summary>The dev servers' page for the team: releases and signatures, game sessions, reports newest first.</summary>
public sealed class TeamPageTests : IClassFixture<DemoRelease>, IDisposable
{
    private const string Key = "0123456789abcdef0";
    private readonly DemoRelease demo;
    private readonly DevServerHost host;

    public TeamPageTests(DemoRelease demo)
    {
        this.demo = demo;
        host = new DevServerHost(demo.Result.ReleaseDir);
        host.Sessions = () => new[] { ("00112233445566778899aabbccddeeff", "lobby", true), ("ffeeddccbbaa99887766554433221100", "lobby", false) };
        host.Start();
        // The body is form-encoded; the browser test looks for the decoded text, with spaces in
        // place of %20.
        host.Reports.Add(Key, "code=4001&code_msg=game%20server%20refused&device_name=pc");
        Thread.Sleep(5); // two posts, two receive times
        host.Reports.Add(Key, "code=1002&code_msg=version.txt%20download%20error&device_name=pc");
    }

    public void Dispose() => host.Stop();

    [Fact]
    public async Task The_status_lists_every_version_with_its_signature_sessions_and_reports_newest_first_without_keys()
    {
        using var http = new HttpClient();
        var text = await http.GetStringAsync(host.BaseUrl + TeamPage.StatusPath);
        var status = JsonDocument.Parse(text).RootElement;
        var versions = status.GetProperty("releases").EnumerateArray().ToList();
        Assert.Equal(new[] { "1.0.2", demo.Version, "1.0.0" }, versions.Select(v => v.GetProperty("version").GetString()));
        // Each pair is (served, staged), in the order of the versions above: 1.0.2 is staged only,
        // the demo's version is served, and 1.0.0 is neither.
        Assert.Equal(new[] { (false, true), (true, false), (false, false) }, versions.Select(v => (v.GetProperty("served").GetBoolean(), v.GetProperty("staged").GetBoolean())));
        Assert.All(versions, v => Assert.Equal("verified", v.GetProperty("signature").GetString()));
        Assert.Equal(2, status.GetProperty("sessions").GetArrayLength());
        var reports = status.GetProperty("reports").EnumerateArray().ToList();
        Assert.Equal(new[] { "1002", "4001" }, reports.Select(r => r.GetProperty("type").GetString()));
        // Searches the raw response, so the key is caught in whichever field it might turn up.
        Assert.DoesNotContain(Key, text);

        // A tampered manifest no longer verifies.
        var manifest = Path.Combine(demo.Result.ReleaseDir, "1.0.0", "release.json");
        var original = File.ReadAllBytes(manifest);
        try
        {
            // One trailing space leaves the JSON equally valid to a parser but changes the bytes,
            // so this shows that the signature covers the exact file contents.
            File.WriteAllBytes(manifest, original.Concat(new[] { (byte)' ' }).ToArray());
            var after = ReleaseStatus.Read(demo.Result.ReleaseDir);
            Assert.Equal("does NOT verify with the key", after.Single(v => v.Name == "1.0.0").Signature);
        }
        finally { File.WriteAllBytes(manifest, original); }
    }

    [Fact]
    public void A_headless_browser_shows_a_release_a_session_and_the_reports()
    {
        const string browser = "/usr/bin/chromium";
        Assert.True(File.Exists(browser), "the Debian package chromium is needed (.ci/run installs it)");
        // A fresh profile directory keeps the run apart from any other Chromium profile on the
        // machine, and it also holds the screenshot.
        var profile = Directory.CreateTempSubdirectory("chromium-profile");
        var shot = Path.Combine(profile.FullName, "page.png");
        try
        {
            string Run(params string[] extra)
            {
                var psi = new ProcessStartInfo(browser) { RedirectStandardOutput = true, RedirectStandardError = true };
                // Chromium refuses to start as root with its sandbox on, as happens in many
                // containers.
                if (Environment.UserName == "root") psi.ArgumentList.Add("--no-sandbox");
                // The virtual time budget, in milliseconds, lets the page's scripts and timers run
                // before the DOM is dumped or the picture taken.
                foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                             "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile.FullName,
                             "--window-size=1280,900", "--virtual-time-budget=4000" })
                    psi.ArgumentList.Add(a);
                foreach (var a in extra) psi.ArgumentList.Add(a);
                psi.ArgumentList.Add(host.BaseUrl + "/");
                using var p = Process.Start(psi)!;
                // Both streams are redirected, so stderr is drained in the background while stdout
                // is read; otherwise a full stderr pipe would block Chromium and the read below
                // would never end.
                var stderr = p.StandardError.ReadToEndAsync();
                var dom = p.StandardOutput.ReadToEnd();
                Assert.True(p.WaitForExit(30_000), "chromium did not finish");
                return dom + stderr.Result;
            }
            var page = Run("--dump-dom");
            Assert.Contains("<td>" + demo.Version + "</td>", page);
            Assert.Contains("verified", page);
            Assert.Contains("00112233445566778899aabbccddeeff", page);
            Assert.Contains("version.txt download error", page);
            // Document order stands for display order: the report added second must appear before
            // the first.
            Assert.True(page.IndexOf("version.txt download error", StringComparison.Ordinal) < page.IndexOf("game server refused", StringComparison.Ordinal),
                "newest report first");
            Run("--screenshot=" + shot);
            Assert.True(new FileInfo(shot).Length > 1000);
        }
        finally
        {
            try { profile.Delete(true); } catch (IOException) { }
        }
    }
}
