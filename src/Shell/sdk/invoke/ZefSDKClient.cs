namespace Shell.Sdk;

/// <summary>The client of this build: the desktop simulation (a device build puts its own client here).</summary>
public sealed class ZefSDKClient : ZefSDKClientEditor
{
    /// <summary>The name the callback holder's object carries after "ZefBackObj:".</summary>
    public const string TypeName = "ZefSDK.ZefSDKClient";
}
