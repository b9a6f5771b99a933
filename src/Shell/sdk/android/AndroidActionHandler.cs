namespace Shell.Sdk;

/// <summary>Receives text messages from the Android layer.</summary>
public sealed class AndroidActionHandler : Component, IMessageReceiver
{
    public void AndroidBackCSharp(string text)
    {
        _ = (text ?? "").Split(';');
    }

    public void AndroidBackLua(string text) => NativeCallbacks.Deliver(NativeCallbacks.AndroidCallBack, text);

    public bool ReceiveMessage(string operation, string text)
    {
        switch (operation)
        {
            case nameof(AndroidBackCSharp): AndroidBackCSharp(text); return true;
            case nameof(AndroidBackLua): AndroidBackLua(text); return true;
            default: return false;
        }
    }
}
