namespace Shell.Boot;

/// <summary>Device identity and the once-per-run failure reports of the start-up.</summary>
public static class ApmReporter
{
    public const string NewDeviceTag = "NewDeviceTag";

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
    public static HashSet<string> reportedMessages = new();

    /// <summary>Reports a failure text once per run.</summary>
    public static void Error(string recordMsg, int msgType)
    {
        if (string.IsNullOrEmpty(recordMsg)) return;
        lock (reportedMessages)
        {
            if (!reportedMessages.Add(recordMsg)) return;
        }
        Send(recordMsg, msgType);
    }

    private static void Send(string recordMsg, int msgType)
    {
        if (string.IsNullOrEmpty(Record_Url)) return;
        FirstUtil.WriteLog(recordMsg);
    }

    public static void Reset()
    {
        IsNewDevice = false; Record_Url = ""; device = ""; did = ""; game_version = ""; os = ""; os_version = "";
        device_name = ""; Nm = ""; Mno = ""; channel = ""; geo = "";
        lock (reportedMessages) reportedMessages.Clear();
    }
}
