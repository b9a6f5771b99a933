/*
 * Filters error, event and console texts, then sends what passes through the one shared
 * ApmRequest. Init copies the device identity and subscribes to the engine console; it has to run
 * first, because Send drops every record while recordUrl is empty. Console messages pass a
 * per-type budget and then join direct callers in Error, which drops repeats before Send fills the
 * request. ApmRequest.SendGate guards the budgets, the table of reported texts, the hook flag and
 * the filling of the request, while the identity fields and new-device, new-account and new-role
 * flags are written without it.
 */
#nullable enable
namespace Shell.Net;

/// <summary>
/// Error and event records of the running game, sent through the shared report request. Repeated
/// texts go once per run; console-log records are rationed per log type.
/// </summary>
public static class RecordMsg
{
    public static bool IsNewDevice;
    public static bool IsNewAccount;
    public static bool IsNewRole;
    public static string suid = "0";
    public static int selectServerId;
    public static string roleName = "";

    public static Dictionary<string, int> reportedRecords = new();
    /// <summary>Records left per console log type: error, assertion, warning, information, exception.</summary>
    public static int[] logTypeBudget = { 20, 5, 0, 0, 20 };

    public static string? recordUrl;
    public static string device = "", did = "", gameVersion = "", os = "", os_version = "", device_name = "",
        Nm = "", Mno = "", channel = "", geo = "", screen = "";

    /// <summary>
    /// Indexed by the same number as logTypeBudget, so both arrays must keep the same order and
    /// length.
    /// </summary>
    private static readonly string[] LogTypeNames = { "Error", "Assert", "Warning", "Log", "Exception" };
    private static bool hooked;

    public static void Init()
    {
        var id = NetSeams.Identity() ?? ReportIdentity.None;
        recordUrl = id.RecordUrl;
        gameVersion = id.GameVersion;
        device = id.Device;
        did = id.Did;
        os = id.Os;
        os_version = id.OsVersion;
        device_name = id.DeviceName;
        Nm = id.Nm;
        Mno = id.Mno;
        channel = id.Channel;
        geo = id.Geo;
        IsNewDevice = id.IsNewDevice;
        var system = Engine.Current?.System;
        // A 1920 by 1080 screen gives "1920*1080"; without a running engine the text stays empty.
        screen = system == null ? "" : system.ScreenWidth + "*" + system.ScreenHeight;
        // Testing and setting the flag under one lock lets repeated Init calls refresh the
        // identity without subscribing twice, which would spend budget twice per message.
        lock (ApmRequest.SendGate)
        {
            if (hooked) return;
            hooked = true;
        }
        EngineConsole.MessageReceived += OnConsoleMessage;
    }

    private static void OnConsoleMessage(string condition, string stackTrace, LogType type) =>
        OnLogCallback(condition, stackTrace, (int)type);

    /// <summary>
    /// Event records bypass the table of reported texts, so the same text goes out on each call
    /// while the flag is set.
    /// </summary>
    public static void Record(int type, string text)
    {
        if (IsNewDevice) Send(type, text);
    }

    public static void Record1(int type, string text)
    {
        if (IsNewAccount) Send(type, text);
    }

    public static void Record2(int type, string text)
    {
        if (IsNewRole) Send(type, text);
    }

    /// <summary>Sends a text once per run (the text alone decides), or every time with <paramref name="repeat"/>.</summary>
    public static void Error(int type, string text, bool repeat)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Check, mark and send share one lock, so two threads with the same text cannot both pass.
        // Send takes the gate again, which works because a lock is re-entrant.
        lock (ApmRequest.SendGate)
        {
            if (!repeat && reportedRecords.ContainsKey(text)) return;
            // A repeating call marks the text too, so a later call with repeat false is dropped.
            reportedRecords[text] = 1;
            Send(type, text);
        }
    }

    public static void Exception(int type, string stackTrace, string msg) =>
        Error(type, string.Format("Message:{0} Stack:{1}", msg, stackTrace), false);

    public static void OnLogCallback(string condition, string stackTrace, int logType)
    {
        // A report worker's own failure must not turn into another report.
        if (ApmRequest.OnReportWorker) return;
        if (logType < 0 || logType >= logTypeBudget.Length) return;
        lock (ApmRequest.SendGate)
        {
            // The budget is spent before Error looks for duplicates: 20 identical errors use up
            // type 0 although only the first is sent.
            if (logTypeBudget[logType] <= 0) return;
            logTypeBudget[logType]--;
        }
        var text = string.Format("Type:{0} Cond:{1} Stack:{2}", LogTypeNames[logType], condition, stackTrace);
        // Types 2 and 3 have no case, so raising their budget alone would still send nothing.
        switch (logType)
        {
            case 0: Error(RecordType.SystemError, text, false); break;
            case 4: Error(RecordType.SystemException, text, false); break;
            case 1: Error(RecordType.SystemAssert, text, false); break;
        }
    }

    private static void Send(int type, string text)
    {
        if (string.IsNullOrEmpty(recordUrl)) return;
        // The request object is shared, so filling and running it under one lock keeps fields of
        // two records from mixing.
        lock (ApmRequest.SendGate)
        {
            var r = ApmRequest.Inst;
            r.apiUrl = recordUrl;
            r.code = type;
            r.server_id = selectServerId;
            r.uid = suid;
            // The role name is added after the duplicate check, so a text already reported stays
            // suppressed when the role changes.
            r.code_msg = roleName + ":::" + text;
            r.did = did; r.device = device; r.device_name = device_name; r.game_version = gameVersion;
            r.os = os; r.os_version = os_version; r.Mno = Mno; r.Nm = Nm; r.channel = channel; r.geo = geo;
            r.f_code = RecordType.ApmDnsFail;
            r.Run();
        }
        Log.Debug(FirstLine(text));
    }

    /// <summary>A record text up to its first line break (what the console shows of it).</summary>
    public static string FirstLine(string text)
    {
        int nl = text.IndexOfAny(new[] { '\r', '\n' });
        // For example, "a\r\nb" gives "a".
        return nl < 0 ? text : text[..nl];
    }

    /// <summary>Back to the start state and off the console hook (tests).</summary>
    public static void Reset()
    {
        EngineConsole.MessageReceived -= OnConsoleMessage;
        lock (ApmRequest.SendGate)
        {
            hooked = false;
            reportedRecords.Clear();
            logTypeBudget = new[] { 20, 5, 0, 0, 20 };
        }
        IsNewDevice = IsNewAccount = IsNewRole = false;
        suid = "0"; selectServerId = 0; roleName = ""; recordUrl = null;
        device = did = gameVersion = os = os_version = device_name = Nm = Mno = channel = geo = screen = "";
    }
}
