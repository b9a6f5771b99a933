/*
 * Carries the SDK's device facts as text, filled from JSON through the ZefParam base, with
 * conversions to and from JSON strings. PlatformUtil.GetDeviceInfo builds it, and SdkWiring copies
 * it into the report identity, replacing null fields with empty text.
 */
namespace Shell.Sdk;

/// <summary>Device facts as the platform SDK reports them.</summary>
public class DeviceInfo : ZefParam
{
    public string deviceId { get; set; }
    public string deviceName { get; set; }
    public string deviceType { get; set; }
    public string appVersion { get; set; }
    public string sdkVersion { get; set; }
    public string osVersion { get; set; }
    public string networkName { get; set; }
    public string operatorName { get; set; }
    public string packageName { get; set; }

    public DeviceInfo() { }
    public DeviceInfo(string json) : base(json) { }

    public static implicit operator string(DeviceInfo record) => record?.toJson();
    public static implicit operator DeviceInfo(string json) => new DeviceInfo(json);
}
