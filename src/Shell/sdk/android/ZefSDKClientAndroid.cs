/*
 * Forwards SDK calls by name to static methods of one Java class, which is loaded once in the
 * constructor. If the load fails, the object still exists but stays without a class, and each call
 * answers null or false without reaching Java. Exceptions from Java are logged and turned into the
 * same answers, so they do not reach the caller.
 */
namespace Shell.Sdk;

/// <summary>The Android client: the SDK's Java bridge class and its three static methods.</summary>
public class ZefSDKClientAndroid : ZefClient
{
    public const string JavaClassName = "com.wexa.zefsdk.tolvy.sdk.ZefSDKTolvy";

    /// <summary>
    /// Null after a failed load, which is not retried; each method must test it before use.
    /// </summary>
    protected IJavaClass javaClass;

    public ZefSDKClientAndroid()
    {
        try
        {
            javaClass = JavaBridge.LoadJavaClass(JavaClassName);
        }
        catch (Exception e)
        {
            ZefUtil.LogError("KVX加载ZefAndroid报错，找不到类 " + JavaClassName + "\n" + e.Message);
            javaClass = null;
        }
    }

    public override string invoke(string apiName, string jsonStr)
    {
        if (javaClass == null) return null;
        try
        {
            // A null answer can come from Java itself, a missing class or a caught exception; only
            // the log tells them apart.
            return javaClass.CallStatic<string>("invoke", apiName, jsonStr);
        }
        catch (Exception e)
        {
            ZefUtil.LogError("KVX调用Zef invoke(" + apiName + ",...) 报错:\n" + e.Message);
            return null;
        }
    }

    public override bool isSupport(string apiName)
    {
        if (javaClass == null) return false;
        try
        {
            return javaClass.CallStatic<bool>("isSupport", apiName);
        }
        catch (Exception e)
        {
            ZefUtil.LogError("KVX调用Zef isSupport(" + apiName + ") 报错:\n" + e.Message);
            return false;
        }
    }

    public override bool setCallbackDefault(string callbackFuncName, string callbackObjectName)
    {
        if (javaClass == null) return false;
        try
        {
            return javaClass.CallStatic<bool>("setCallbackDefault", callbackFuncName, callbackObjectName);
        }
        catch (Exception e)
        {
            ZefUtil.LogError("KVX调用Zef setCallbackDefault 报错:\n" + e.Message);
            return false;
        }
    }
}
