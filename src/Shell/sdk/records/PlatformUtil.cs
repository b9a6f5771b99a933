/*
 * Wraps the SDK's JSON answers in typed records; each getter asks the SDK again, so callers
 * needing a stable value should keep the record.
 */
namespace Shell.Sdk;

/// <summary>Platform and device facts as the SDK reports them.</summary>
public static class PlatformUtil
{
    public static PlatformInfo GetPlatformInfo() => new(ZefSDKApi<ZefSDKClient>.invoke("getPlatformInfo"));

    public static DeviceInfo GetDeviceInfo() => new(ZefSDKApi<ZefSDKClient>.invoke("getDeviceInfo"));

    public static ZefParam GetZefParam(string dataStr) => new(dataStr);

    public static void SetParam(ZefParam data, string key, string value)
    {
        // A null record makes the write a silent no-op.
        if (data == null) return;
        data[key] = value;
    }
}
