using Shell.Boot;

namespace Shell.Sdk;

/// <summary>Plugs the SDK bridge into the start-up: its calls, the native receivers and the device identity.</summary>
public static class SdkWiring
{
    public static void Install()
    {
        BootServices.Sdk = new ZefBootSdk();
        BootServices.AddActionHandlers = AddActionHandlers;
        ApmReporter.PlatformInfoSource = ReadPlatformDeviceInfo;
    }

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
}
