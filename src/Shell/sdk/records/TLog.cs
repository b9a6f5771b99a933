/*
 * Sends numbered events, and the log's debug switch, to the SDK as string parameters.
 */
using System.Globalization;

namespace Shell.Sdk;

/// <summary>The SDK's numbered event log.</summary>
public static class TLog
{
    public static void SendLog(int code) => SendLog(code, "", null);

    public static void SendLog(int code, string value, ZefBack back)
    {
        var p = new ZefParam();
        p.put("code", code.ToString(CultureInfo.InvariantCulture));
        p.put("value", value);
        // The lambda keeps back optional: the one-argument overload passes null, and the reply is
        // then dropped.
        ZefSDK.invoke("tlog", p, (c, m, d) => back?.Invoke(c, m, d));
    }

    public static void SetDebug(bool isDebug)
    {
        var p = new ZefParam();
        // The flag travels as the capitalised text "True" or "False".
        p.put("debug", isDebug ? "True" : "False");
        ZefSDK.invoke("tlogSetDebug", p, static (_, _, _) => { });
    }
}
