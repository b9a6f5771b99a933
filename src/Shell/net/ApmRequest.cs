#nullable enable
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Shell.Net;

/// <summary>
/// A performance or error report sent as a form POST on a worker thread. When the report host's
/// name does not resolve, the host is resolved through an HTTP DNS resolver and the report goes
/// again through that address, followed by a record of the resolution failure.
/// </summary>
public sealed partial class ApmRequest
{
    /// <summary>The shared record reporters fill; every <see cref="Run"/> sends its own copy of it.</summary>
    public static ApmRequest Inst = new();

    /// <summary>Held while a reporter fills <see cref="Inst"/> and starts its copy, so reports never mix.</summary>
    public static readonly object SendGate = new();

    /// <summary>Base address of the HTTP DNS resolver ("http://host[:port]"); empty = no fallback.</summary>
    public static string ResolverUrl = "";
    /// <summary>Port of the resolved address used as proxy.</summary>
    public static int ProxyPort = 80;

    public string apiUrl = "";
    public int server_id;
    public string uid = "0";
    public int log_time;
    public int code;
    public string code_msg = "";
    public string did = "", device = "", device_name = "", game_version = "", os = "", os_version = "",
        Mno = "", Nm = "", channel = "", geo = "";
    public int f_code;
    public int timeout = 5000;

    private static int pending;

    /// <summary>Reports still being sent.</summary>
    public static int Pending => Volatile.Read(ref pending);

    private static readonly AsyncLocal<bool> onReportWorker = new();

    /// <summary>True inside a report's worker: its own failures must not turn into new reports.</summary>
    public static bool OnReportWorker => onReportWorker.Value;

    public ApmRequest Copy() => (ApmRequest)MemberwiseClone();

    /// <summary>Sends a copy of the record's current contents on a worker thread.</summary>
    public Task Run()
    {
        var report = Copy();
        if (report.log_time <= 0) report.log_time = UnixNow();
        Interlocked.Increment(ref pending);
        return Task.Run(async () =>
        {
            onReportWorker.Value = true;
            try { await report.Post(null).ConfigureAwait(false); }
            catch (Exception e) { report.LogFailure("report failed", e); }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        });
    }

    private static int UnixNow() => (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The form body: "&amp;name=value" pairs in a fixed order, values percent-encoded.</summary>
    public string BuildForm()
    {
        if (log_time <= 0) log_time = UnixNow();
        return BuildForm(code, code_msg);
    }

    private string BuildForm(int formCode, string message)
    {
        var sb = new StringBuilder(256);
        void Add(string name, string value) => sb.Append('&').Append(name).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        Add("server_id", server_id.ToString(CultureInfo.InvariantCulture));
        Add("uid", uid);
        Add("log_time", log_time.ToString(CultureInfo.InvariantCulture));
        Add("code", formCode.ToString(CultureInfo.InvariantCulture));
        Add("code_msg", message);
        Add("did", did);
        Add("device", device);
        Add("device_name", device_name);
        Add("game_version", game_version);
        Add("os", os);
        Add("os_version", os_version);
        Add("Mno", Mno);
        Add("Nm", Nm);
        Add("channel", channel);
        Add("geo", geo);
        return sb.ToString();
    }

    /// <summary>Posts the report, directly or through a proxy address; falls back to the resolver once.</summary>
    internal async Task Post(string? proxy)
    {
        var sent = await Send(BuildForm(), proxy).ConfigureAwait(false);
        if (sent.Answered) return;
        if (proxy != null || !sent.HostNotResolved)
        {
            LogFailure("report failed", sent.Failure);
            return;
        }
        var e = sent.Failure;
        LogFailure("report host not resolved", e);
        var host = HostOf(apiUrl);
        var ip = await DnsRetryGetAsync(host).ConfigureAwait(false);
        if (ip == "0") return;
        var via = ip + ":" + ProxyPort.ToString(CultureInfo.InvariantCulture);
        var again = await Send(BuildForm(), via).ConfigureAwait(false);
        if (!again.Answered) LogFailure("report through resolved address failed", again.Failure);
        await PostDnsFailure(via, string.Format("ip:'{0}',status:'{1}',msg:'{2}'", ip, "NameResolutionFailure", Redact(e.Message))).ConfigureAwait(false);
    }

    /// <summary>The follow-up record of a resolution failure, through the resolved address; no further fallback.</summary>
    private async Task PostDnsFailure(string proxy, string message)
    {
        if (f_code == 0) return;
        var sent = await Send(BuildForm(f_code, message), proxy).ConfigureAwait(false);
        if (!sent.Answered) LogFailure("resolution failure record failed", sent.Failure);
    }

    private Task<WorkerAnswer> Send(string form, string? proxy) =>
        WorkerHttp.PostFormAsync(apiUrl, WebForm.FromEncodedBody(form), proxy, Limit);

    private TimeSpan Limit => TimeSpan.FromMilliseconds(Math.Max(1, timeout));

    /// <summary>The IPv4 address of a host name from the HTTP DNS resolver, or "0".</summary>
    public string DnsRetryGet(string doMain) => DnsRetryGetAsync(doMain).GetAwaiter().GetResult();

    internal async Task<string> DnsRetryGetAsync(string doMain)
    {
        if (doMain == null || doMain.Length <= 1 || string.IsNullOrEmpty(ResolverUrl))
        {
            LogFailure("resolver request failed", new InvalidOperationException("no resolver request for this name"));
            return "0";
        }
        // The setting is the resolver's base address, or already its query prefix ("…/d?dn=").
        var location = (ResolverUrl.EndsWith("dn=", StringComparison.Ordinal) ? ResolverUrl : ResolverUrl.TrimEnd('/') + "/d?dn=")
            + Uri.EscapeDataString(doMain);
        var answer = await WorkerHttp.GetAsync(location, Limit).ConfigureAwait(false);
        if (!answer.Answered)
        {
            LogFailure("resolver request failed", answer.Failure);
            return "0";
        }
        var first = Encoding.UTF8.GetString(answer.Body).Split(';')[0];
        // Only the address itself is used, so the proxy location is always a plain IPv4 address.
        var m = DottedQuad().Match(first);
        return m.Success ? m.Value : "0";
    }

    [GeneratedRegex(@"(?<![\d.])(25[0-5]|2[0-4]\d|1\d\d|[1-9]?\d)(\.(25[0-5]|2[0-4]\d|1\d\d|[1-9]?\d)){3}(?![\d.])")]
    private static partial Regex DottedQuad();

    private static string HostOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "";

    /// <summary>Logs a failure without the report address (it carries the access key).</summary>
    private void LogFailure(string what, Exception e)
    {
        var inner = e.InnerException != null ? " (" + e.InnerException.Message + ")" : "";
        Log.Error(Redact(what + ": " + e.GetType().Name + ": " + e.Message + inner));
    }

    private string Redact(string text)
    {
        var path = Uri.TryCreate(apiUrl, UriKind.Absolute, out var u) ? u.AbsolutePath : null;
        var secret = path != null && path.LastIndexOf('/') >= 0 ? path[(path.LastIndexOf('/') + 1)..] : null;
        if (!string.IsNullOrEmpty(apiUrl)) text = text.Replace(apiUrl, "(report address)", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(secret)) text = text.Replace(secret, "***", StringComparison.Ordinal);
        return text;
    }

    internal static void ResetForTests()
    {
        Inst = new ApmRequest();
        ResolverUrl = "";
        ProxyPort = 80;
    }
}
