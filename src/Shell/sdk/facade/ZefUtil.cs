/*
 * Shows a short message through the SDK's "toast" API, with null sent as empty text, and logs
 * errors under a common prefix.
 */
namespace Shell.Sdk;

public static class ZefUtil
{
    public static void Toast(string msg)
    {
        var param = new ZefParam();
        param.put("content", msg ?? "");
        ZefSDK.invoke("toast", param);
    }

    public static void LogError(string str) => Log.Error("zefsdk-kvx: " + str);
}
