/*
 * Forwards the start-up's requests to the SDK; SdkWiring.Install registers an instance in
 * BootServices. Callbacks may be null, as the request is still sent.
 */
using Shell.Boot;

namespace Shell.Sdk;

/// <summary>The start-up's SDK calls, made through the SDK entry.</summary>
public sealed class ZefBootSdk : IBootSdk
{
    public void InitSdkIos() => IOSSDK.Call("InitSdk", null);

    public void LogLoadStartBeforeLogin() => DivUvo.logloadStartBeforeLogin();

    public void LogLoadFinishBeforeLogin() => DivUvo.logloadFinishBeforeLogin();

    /// <summary>
    /// The numeric code is reduced to a success flag here, whereas CheckUpdate hands on the raw
    /// code.
    /// </summary>
    public void SetCallbackInitState(Action<bool, string, string> callback) =>
        ZefSDK.invoke("setCallbackInitState", new ZefParam(), (code, msg, data) => callback?.Invoke(ZefCode.isSucc(code), msg, data));

    public void CheckUpdate(Action<int> callback) =>
        ZefSDK.invoke("checkUpdate", new ZefParam(), (code, _, _) => callback?.Invoke(code));

    /// <summary>
    /// The callback signals completion only, since the result code is discarded.
    /// </summary>
    public void Release(Action callback) =>
        ZefSDK.invoke("release", new ZefParam(), (_, _, _) => callback?.Invoke());
}
