namespace Shell.Sdk;

/// <summary>The call entry over one client type; its invoker and client are built on first use.</summary>
public class ZefSDKApi<T> where T : ZefClient, new()
{
    private static ZefInvoker _invoker;
    private static readonly object Gate = new();

    protected ZefSDKApi() { }

    internal static ZefInvoker Invoker
    {
        get
        {
            var current = _invoker;
            if (current != null) return current;
            lock (Gate) return _invoker ??= new ZefInvoker(CreateClient());
        }
    }

    private static T CreateClient()
    {
        try { return new T(); }
        catch (Exception e)
        {
            Log.Error("ZefSDK client " + typeof(T).Name + " could not be created: " + e.Message);
            return null;
        }
    }

    public static string invoke(string apiName) => Invoker.invoke(apiName, null, null);
    public static string invoke(string apiName, ZefParam param) => Invoker.invoke(apiName, param, null);
    public static string invoke(string apiName, ZefBack callback) => Invoker.invoke(apiName, null, callback);
    public static string invoke(string apiName, ZefParam param, ZefBack callback) => Invoker.invoke(apiName, param, callback);

    public static bool isSupport(string apiName) => Invoker.isSupport(apiName);

    /// <summary>Registers the operation (by its name) of the named scene object as the receiver of answers.</summary>
    public static bool setCallbackDefault(Action<string> callbackFunc, string callbackObjectName) =>
        Invoker.setCallbackDefault(callbackFunc?.Method.Name, callbackObjectName);

    public static void onCallbackDefault(string jsonStr) => Invoker.onCallbackDefault(jsonStr);

    /// <summary>Drops the invoker and client so the next call builds fresh ones (tests).</summary>
    internal static void ResetInvoker()
    {
        lock (Gate) _invoker = null;
    }
}
