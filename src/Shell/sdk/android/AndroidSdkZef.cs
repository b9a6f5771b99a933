/*
 * Forwards script calls to named methods of the current Android activity; the public call methods
 * all end in AndroidCall, which fetches the activity on first use.
 */
namespace Shell.Sdk;

/// <summary>The older bridge: named methods of the Android activity, called for the scripts.</summary>
public sealed class AndroidSdkZef : BaseSdk<AndroidSdkZef>
{
    private IJavaObject platformAndroidObject;

    public void InitSDK() { }

    public void InitAndroidObject()
    {
        // Keeps the first activity found; a null result is looked up again next time.
        if (platformAndroidObject != null) return;
        platformAndroidObject = JavaBridge.CurrentActivity();
    }

    public void CallSDKFun(string param)
    {
        Log.Debug("CallSDKFun param={0}", param);
        AndroidCall("CallAndroidFunc", new object[] { param });
    }

    public void CallSpecialSDKFun(string funcName, object[] @params)
    {
        Log.Debug("CallSDKFun funcName={0},param={1}", funcName, GetParams(@params));
        AndroidCall(funcName, @params);
    }

    public void AndroidCall(string methodName, object[] @params)
    {
        try
        {
            InitAndroidObject();
            // A null argument list becomes an empty one.
            platformAndroidObject.Call(methodName, @params ?? Array.Empty<object>());
        }
        catch (Exception e)
        {
            // Failures end here as a debug line, so callers get no sign of them.
            Log.Debug("AndroidCall # " + e.Message);
        }
    }

    public string GetParams(object[] @params) => @params == null ? "" : string.Join(",", @params);
}
