namespace Shell.Sdk;

/// <summary>
/// Where native messages go on: the script host's callback slots and the start-up records. Those
/// owners set these when they come up; until then a message has nowhere to go and is dropped.
/// </summary>
public static class NativeCallbacks
{
    /// <summary>The script host's AndroidCallBack slot.</summary>
    public static Action<string> AndroidCallBack;
    /// <summary>The script host's IosCallBack slot.</summary>
    public static Action<string> IosCallBack;
    /// <summary>Device facts sent by the iOS layer at SDK start (model, system version, id).</summary>
    public static Action<string, string, string> SetIosDeviceInfo;
    /// <summary>The packed-file key sent by the iOS layer.</summary>
    public static Action<byte> SetPackageKey;
    /// <summary>Restarts reading the packed files once the key is known.</summary>
    public static Action InitZef;

    internal static void Deliver(Action<string> slot, string text)
    {
        if (slot == null)
        {
            Log.Debug("native message dropped, no receiver yet: {0}", text);
            return;
        }
        Run(() => slot(text));
    }

    internal static void Run(Action work)
    {
        try { work(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void Reset()
    {
        AndroidCallBack = null;
        IosCallBack = null;
        SetIosDeviceInfo = null;
        SetPackageKey = null;
        InitZef = null;
    }
}
