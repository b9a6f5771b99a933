#nullable enable
namespace Shell.Net;

/// <summary>
/// Where the network layer sends its error records: the log, the record service (<see cref="RecordMsg"/>,
/// which sends each text once unless asked to repeat), and <see cref="Reported"/> for anyone watching.
/// Called from the main loop and from socket worker threads.
/// </summary>
internal static class NetRecords
{
    public static int SocketConnectException => RecordType.SocketConnectException;
    public static int SocketReceiveException => RecordType.SocketReceiveException;
    public static int SocketSendException => RecordType.SocketSendException;
    public static int SocketCloseException => RecordType.SocketCloseException;
    public static int ConnectBgpFail => RecordType.ConnectBgpFail;
    public static int GetHostAddresses => RecordType.GetHostAddresses;
    public static int EnterBgp => RecordType.EnterBgp;

    /// <summary>Every record as (code, text), repeats included; exception records arrive formatted.</summary>
    public static event Action<int, string>? Reported;

    public static void Error(int type, string text, bool repeat)
    {
        if (string.IsNullOrEmpty(text)) return;
        RecordMsg.Error(type, text, repeat);
        var handlers = Reported;
        if (handlers == null) return;
        try { handlers(type, text); }
        catch (System.Exception e) { Log.Exception(e); }
    }

    public static void Exception(int type, string stackTrace, string msg) =>
        Error(type, string.Format("Message:{0} Stack:{1}", msg, stackTrace), false);
}
