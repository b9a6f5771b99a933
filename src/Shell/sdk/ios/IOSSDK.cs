namespace Shell.Sdk;

/// <summary>The older iOS bridge. This build targets the Android layout, where both calls do nothing.</summary>
public static class IOSSDK
{
    public static void Call(string funName, string @params) { }

    public static void iOSLog(string msg) { }
}
