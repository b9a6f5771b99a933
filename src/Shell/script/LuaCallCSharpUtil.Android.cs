using Shell.Sdk;

namespace Shell.Script;

public static partial class LuaCallCSharpUtil
{
    /// <summary>The older Android bridge's general call with one parameter text.</summary>
    public static void CallAndroidFunc(string param) => AndroidSdkZef.Instance.CallSDKFun(param);

    /// <summary>The older Android bridge's call of a named activity method with its arguments.</summary>
    public static void CallSpecialAndroidFunc(string funcName, object[] args) => AndroidSdkZef.Instance.CallSpecialSDKFun(funcName, args);
}
