namespace Shell.Sdk;

/// <summary>The SDK entry the game calls; the first call sets up the object that receives answers.</summary>
public sealed class ZefSDK : ZefSDKApi<ZefSDKClient>
{
    public const string VERSION_ZEFSDK = "3.1.6.7";

    public static bool callbackHolderReady;

    private ZefSDK() { }

    public new static string invoke(string apiName) => invoke(apiName, null, null);
    public new static string invoke(string apiName, ZefParam param) => invoke(apiName, param, null);
    public new static string invoke(string apiName, ZefBack callback) => invoke(apiName, null, callback);

    public new static string invoke(string apiName, ZefParam param, ZefBack callback)
    {
        EnsureCallbackHolder();
        return ZefSDKApi<ZefSDKClient>.invoke(apiName, param, callback);
    }

    public new static bool isSupport(string apiName)
    {
        EnsureCallbackHolder();
        return ZefSDKApi<ZefSDKClient>.isSupport(apiName);
    }

    private static void EnsureCallbackHolder()
    {
        if (callbackHolderReady) return;
        if (ZefCallbackHolder.CreateFor(ZefSDKClient.TypeName)) callbackHolderReady = true;
    }

    /// <summary>Forgets the holder, the invoker and its client (tests, a new engine).</summary>
    internal static void Reset()
    {
        callbackHolderReady = false;
        ZefCallbackHolder.Instance = null;
        ResetInvoker();
        ZefInvoker.ObserveOnInvoke = null;
        ZefInvoker.ObserveOnCallback = null;
    }
}
