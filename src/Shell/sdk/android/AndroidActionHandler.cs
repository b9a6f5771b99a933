/*
 * Receives messages as an operation name plus text: ReceiveMessage picks the method, and script
 * messages go on to the slot in SdkSeams.
 */
namespace Shell.Sdk;

/// <summary>Receives text messages from the Android layer.</summary>
public sealed class AndroidActionHandler : Component, IMessageReceiver
{
    public void AndroidBackCSharp(string text)
    {
        _ = (text ?? "").Split(';');
    }

    public void AndroidBackLua(string text)
    {
        // The local copy keeps the null check and the call on one delegate, even if the slot
        // changes between.
        var host = SdkSeams.AndroidBackLua;
        if (host == null)
        {
            Log.Debug("AndroidBackLua dropped, the script host is not running: {0}", text);
            return;
        }
        try { host(text); }
        catch (Exception e) { Log.Exception(e); }
    }

    public bool ReceiveMessage(string operation, string text)
    {
        // False tells the caller the operation is unknown here.
        switch (operation)
        {
            case nameof(AndroidBackCSharp): AndroidBackCSharp(text); return true;
            case nameof(AndroidBackLua): AndroidBackLua(text); return true;
            default: return false;
        }
    }
}
