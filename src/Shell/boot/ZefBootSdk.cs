using Shell.Sdk;

namespace Shell.Boot;

/// <summary>The start-up's side of the SDK bridge: its calls, the native receivers and the device identity.</summary>
public sealed class ZefBootSdk : IBootSdk
{
    public void InitSdkIos() => IOSSDK.Call("InitSdk", null);

    public void LogLoadStartBeforeLogin() => DivUvo.logloadStartBeforeLogin();

    public void LogLoadFinishBeforeLogin() => DivUvo.logloadFinishBeforeLogin();

    public void SetCallbackInitState(Action<bool, string, string> callback) =>
        ZefSDK.invoke("setCallbackInitState", new ZefParam(), (code, msg, data) => callback?.Invoke(ZefCode.isSucc(code), msg, data));

    public void CheckUpdate(Action<int> callback) =>
        ZefSDK.invoke("checkUpdate", new ZefParam(), (code, _, _) => callback?.Invoke(code));

    public void Release(Action callback) =>
        ZefSDK.invoke("release", new ZefParam(), (_, _, _) => callback?.Invoke());

    /// <summary>The native message receivers live on the boot driver's persistent object.</summary>
    public static void AddActionHandlers(SceneObject bootObject)
    {
        if (bootObject == null) return;
        bootObject.GetOrAddComponent<AndroidActionHandler>();
        bootObject.GetOrAddComponent<IosActionHandler>();
    }

    /// <summary>The report identity from the SDK's device record and the platform id.</summary>
    public static PlatformDeviceInfo ReadPlatformDeviceInfo()
    {
        var device = PlatformUtil.GetDeviceInfo();
        var platform = PlatformUtil.GetPlatformInfo();
        return new PlatformDeviceInfo
        {
            did = device.deviceId ?? "",
            device_name = device.deviceName ?? "",
            os = device.deviceType ?? "",
            os_version = device.osVersion ?? "",
            Nm = device.networkName ?? "",
            Mno = device.operatorName ?? "",
            channel = platform.zefpid ?? "",
        };
    }

    /// <summary>The iOS layer's package key: the running boot driver re-reads the packed files with it.</summary>
    public static void RestartWithPackageKey(SceneObject receiver, byte key)
    {
        FirstUtil.XorKey = key;
        // The receivers sit on the boot driver's object.
        var boot = receiver?.GetComponent<UpdateWork>() ?? UpdateWork.Instance;
        if (boot == null)
        {
            Log.Error("IosBackCSharp InitSdkZef: no boot driver to restart");
            return;
        }
        try { boot.InitZef(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
