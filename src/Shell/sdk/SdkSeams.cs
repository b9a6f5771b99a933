namespace Shell.Sdk;

/// <summary>
/// Where the native message receivers hand on what is not the SDK's own: script callbacks go to the
/// script host (installed while it runs; none = dropped and logged), the iOS start-up messages go to
/// the start-up (the device identity for reports, the package key that restarts the packed-file read).
/// </summary>
public static class SdkSeams
{
    public static Action<string> AndroidBackLua;
    public static Action<string> IosBackLua;

    /// <summary>"InitSdk;did;name;model" from the iOS layer.</summary>
    public static Action<string, string, string> IosDeviceInfo = (_, _, _) => { };

    /// <summary>"InitSdkZef;key": the receiving object and the parsed package key.</summary>
    public static Action<SceneObject, byte> IosPackageKey = (_, _) => { };
}
