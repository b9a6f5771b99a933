/*
 * Gathers the device identity and sends start-up failure texts to the report service, with all
 * state in static fields. Init runs first: it builds the report address and fills the identity
 * from the engine, which SetPlatformInfo or SetIosDeviceInfo may then overwrite. Error takes a
 * failure text, drops repeats and passes new ones to Send, which copies the fields into the
 * request. An Error call before Init finds no address, yet its text already counts as reported, so
 * it is not sent later in the run.
 */
using System.Text.RegularExpressions;
using Shell.Net;

namespace Shell.Boot;

/// <summary>What the platform SDK tells about the device (filled by the SDK bridge).</summary>
public sealed class PlatformDeviceInfo
{
    public string did = "", device_name = "", os = "", os_version = "", Nm = "", Mno = "", channel = "";
}

/// <summary>Device identity and the once-per-run failure reports of the start-up.</summary>
public static partial class ApmReporter
{
    public const string NewDeviceTag = "NewDeviceTag";

    /// <summary>Names of the build settings (engine extra options, else persistent settings) of the report service.</summary>
    public const string HostSetting = "apm-host";
    public const string KeySetting = "apm-key";
    public const string ResolverSetting = "apm-resolver";
    public const string ProxyPortSetting = "apm-proxy-port";
    /// <summary>Whole report address ("http://host[:port]/api/apm/KEY") as the development host passes it.</summary>
    public const string ReportUrlSetting = "report-url";
    public const string ResolverUrlSetting = "resolver-url";

    /// <summary>
    /// True just in the run whose Init finds the stored tag below 1; Init then stores 1, so later
    /// runs leave it false.
    /// </summary>
    public static bool IsNewDevice;
    public static string Record_Url = "";
    public static string device = "";
    public static string did = "";
    public static string game_version = "";
    public static string os = "";
    public static string os_version = "";
    public static string device_name = "";
    public static string Nm = "";
    public static string Mno = "";
    public static string channel = "";
    public static string geo = "";
    /// <summary>
    /// Guarded by ApmRequest.SendGate; take that lock before touching the set.
    /// </summary>
    public static HashSet<string> reportedMessages = new();
    /// <summary>The last failure text handed to <see cref="Error"/>, sent or not (a halted start-up names it as its cause).</summary>
    public static string LastFailure;

    public static void Init()
    {
        var engine = Engine.Current;
        var settings = engine?.Settings;
        if (settings != null && settings.GetInt(NewDeviceTag, 0) < 1)
        {
            IsNewDevice = true;
            settings.SetInt(NewDeviceTag, 1);
        }
        device = "android";
        var host = Setting(HostSetting);
        var key = Setting(KeySetting);
        // The whole address only fills gaps: it is read when the host setting is empty, and its
        // key is used when the key setting is empty too. Authority keeps a non-default port, so a
        // host on port 8080 stays "host:8080".
        if (host.Length == 0 && Uri.TryCreate(Setting(ReportUrlSetting), UriKind.Absolute, out var report))
        {
            host = report.Authority;
            const string prefix = "/api/apm/";
            if (key.Length == 0 && report.AbsolutePath.StartsWith(prefix, StringComparison.Ordinal)) key = report.AbsolutePath[prefix.Length..];
        }
        Record_Url = BuildEndpoint(host, key);
        var resolver = Setting(ResolverSetting);
        ApmRequest.ResolverUrl = resolver.Length > 0 ? resolver : Setting(ResolverUrlSetting);
        // A missing, non-numeric or out-of-range port (outside 1 to 65535) leaves
        // ApmRequest.ProxyPort as it was.
        if (int.TryParse(Setting(ProxyPortSetting), out var port) && port is > 0 and < 65536) ApmRequest.ProxyPort = port;
        did = engine?.System.DeviceId ?? "";
        ReadSystemInfo(engine?.System.OperatingSystem ?? "", engine?.System.DeviceModel ?? "",
            engine?.System.Network ?? NetworkKind.LocalArea);
    }

    private static string Setting(string name)
    {
        var engine = Engine.Current;
        if (engine == null) return "";
        if (engine.Options.Extra.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v)) return v;
        return engine.Settings.GetString(name, "");
    }

    /// <summary>"http://" + host + "/api/apm/" + key; empty (reports off) when either is missing or malformed.</summary>
    internal static string BuildEndpoint(string host, string key)
    {
        // A missing host turns reports off silently, while a malformed host or key also logs an
        // error.
        if (string.IsNullOrEmpty(host)) return "";
        // Parsing the host as an address catches extra parts: "a/b" would give the path "/b/"
        // instead of "/", and is refused.
        if (!AccessKeyForm().IsMatch(key ?? "") || !Uri.TryCreate("http://" + host + "/", UriKind.Absolute, out var hostUri)
            || hostUri.AbsolutePath != "/" || !string.IsNullOrEmpty(hostUri.UserInfo))
        {
            Log.Error("report service settings are malformed; reports are off");
            return "";
        }
        return "http://" + host + "/api/apm/" + key;
    }

    /// <summary>
    /// Exactly 17 lowercase hex digits; a 16-digit key or one with capitals turns reports off.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{17}$")]
    private static partial Regex AccessKeyForm();

    internal static void ReadSystemInfo(string description, string model, NetworkKind network)
    {
        os = description;
        os_version = description;
        device_name = model;
        var words = description.Split(' ');
        // With three or more words, the first names the system and the third is its version:
        // "iPhone OS 17.1" gives "iOS" and "17.1". Shorter descriptions stay whole in both fields.
        if (words.Length > 2)
        {
            os = words[0].Replace("iPhone", "iOS");
            os_version = words[2].Replace(" ", "");
        }
        Nm = network == NetworkKind.LocalArea ? "WIFI" : "CarrierData";
    }

    public static void SetPlatformInfo()
    {
        var info = BootSeams.PlatformInfo?.Invoke();
        // Without a record, the values Init read from the engine stay.
        if (info != null) SetPlatformInfo(info);
    }

    public static void SetPlatformInfo(PlatformDeviceInfo info)
    {
        // Empty fields of the record overwrite too. Call this after Init, which would otherwise
        // replace the identity, system and network values again.
        did = info.did; device_name = info.device_name; os = info.os; os_version = info.os_version;
        Nm = info.Nm; Mno = info.Mno; channel = info.channel;
    }

    public static void SetIosDeviceInfo(string uuid, string dName, string dType)
    {
        did = uuid; device_name = dName; os = dType;
    }

    /// <summary>Reports a failure text once per run.</summary>
    public static void Error(string recordMsg, int msgType)
    {
        if (string.IsNullOrEmpty(recordMsg)) return;
        // Set before the repeat check, so a repeated text still becomes the latest failure.
        LastFailure = recordMsg;
        // One lock covers the repeat check and the filling of the request, so failures from two
        // threads cannot mix their fields.
        lock (ApmRequest.SendGate)
        {
            // Repeats are matched by text alone; the same text with another msgType is dropped.
            if (!reportedMessages.Add(recordMsg)) return;
            Send(recordMsg, msgType);
        }
    }

    private static void Send(string recordMsg, int msgType)
    {
        if (string.IsNullOrEmpty(Record_Url)) return;
        var r = ApmRequest.Inst;
        r.apiUrl = Record_Url;
        r.code = msgType;
        r.server_id = 0;
        r.uid = "0";
        r.code_msg = recordMsg;
        r.did = did; r.device = device; r.device_name = device_name; r.game_version = game_version;
        r.os = os; r.os_version = os_version; r.Mno = Mno; r.Nm = Nm; r.channel = channel; r.geo = geo;
        // The caller's msgType travels in code; f_code is the same for every report.
        r.f_code = MsgType.ApmDnsFail;
        r.Run();
        FirstUtil.WriteLog(recordMsg);
    }

    public static void Reset()
    {
        IsNewDevice = false; Record_Url = ""; device = ""; did = ""; game_version = ""; os = ""; os_version = "";
        device_name = ""; Nm = ""; Mno = ""; channel = ""; geo = "";
        // Clearing under the same lock lets earlier texts be reported again.
        lock (ApmRequest.SendGate) reportedMessages.Clear();
        LastFailure = null;
    }
}
