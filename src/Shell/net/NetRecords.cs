namespace Client;

/// <summary>
/// Where the network layer sends its error records. Until the record service is wired in,
/// records go to the log; <see cref="Reported"/> lets a listener (tests, the record sender) see each one.
/// Called from the main loop and from socket worker threads.
/// </summary>
internal static class NetRecords
{
    public const int SocketConnectException = 4001;
    public const int SocketReceiveException = 4002;
    public const int SocketSendException = 4003;
    public const int SocketCloseException = 4004;
    public const int ConnectBgpFail = 4005;
    public const int GetHostAddresses = 4006;
    public const int EnterBgp = 4007;

    /// <summary>Every record as (code, text); exception records arrive already formatted.</summary>
    public static event Action<int, string> Reported;

    public static void Error(int type, string text, bool repeat)
    {
        if (string.IsNullOrEmpty(text)) return;
        Log.Record("record " + type + " " + text + (repeat ? " (repeat)" : ""));
        Raise(type, text);
    }

    public static void Exception(int type, string stackTrace, string msg) =>
        Error(type, string.Format("Message:{0} Stack:{1}", msg, stackTrace), false);

    private static void Raise(int type, string text)
    {
        var handlers = Reported;
        if (handlers == null) return;
        try { handlers(type, text); }
        catch (System.Exception e) { Log.Exception(e); }
    }
}
