namespace Shell.Sdk;

/// <summary>The platform side of the call convention: Android bridge, iOS bridge or desktop simulation.</summary>
public abstract class ZefClient
{
    public abstract string invoke(string apiName, string jsonStr);
    public abstract bool isSupport(string apiName);
    public abstract bool setCallbackDefault(string callbackFuncName, string callbackObjectName);
}
