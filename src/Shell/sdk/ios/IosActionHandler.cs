using System.Globalization;

namespace Shell.Sdk;

/// <summary>Receives text messages from the iOS layer.</summary>
public sealed class IosActionHandler : Component, IMessageReceiver
{
    public void IosBackCSharp(string text)
    {
        var items = (text ?? "").Split(';');
        if (items[0] == "InitSdk" && items.Length >= 4)
        {
            NativeCallbacks.Run(() => NativeCallbacks.SetIosDeviceInfo?.Invoke(items[1], items[2], items[3]));
        }
        else if (items[0] == "InitSdkZef" && items.Length >= 2)
        {
            if (!byte.TryParse(items[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var key))
            {
                Log.Error("IosBackCSharp InitSdkZef: bad package key \"" + items[1] + "\"");
                return;
            }
            NativeCallbacks.Run(() =>
            {
                NativeCallbacks.SetPackageKey?.Invoke(key);
                NativeCallbacks.InitZef?.Invoke();
            });
        }
    }

    public void IosBackLua(string text) => NativeCallbacks.Deliver(NativeCallbacks.IosCallBack, text);

    public bool ReceiveMessage(string operation, string text)
    {
        switch (operation)
        {
            case nameof(IosBackCSharp): IosBackCSharp(text); return true;
            case nameof(IosBackLua): IosBackLua(text); return true;
            default: return false;
        }
    }
}
