/*
 * Turns text messages from a native layer into calls on SdkSeams. ReceiveMessage picks the handler
 * by operation name: IosBackCSharp splits a command on semicolons, while IosBackLua passes its
 * text whole to the script host, if one is set.
 */
using System.Globalization;

namespace Shell.Sdk;

/// <summary>Receives text messages from the iOS layer.</summary>
public sealed class IosActionHandler : Component, IMessageReceiver
{
    public void IosBackCSharp(string text)
    {
        var items = (text ?? "").Split(';');
        // "InitSdk;a;b;c" splits into four items; with fewer the message is ignored without a log.
        if (items[0] == "InitSdk" && items.Length >= 4)
        {
            SdkSeams.IosDeviceInfo(items[1], items[2], items[3]);
        }
        else if (items[0] == "InitSdkZef" && items.Length >= 2)
        {
            // The key must fit a byte, so "255" passes while "256" and "-1" are logged and
            // dropped.
            if (!byte.TryParse(items[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var key))
            {
                Log.Error("IosBackCSharp InitSdkZef: bad package key \"" + items[1] + "\"");
                return;
            }
            SdkSeams.IosPackageKey(SceneObject, key);
        }
    }

    public void IosBackLua(string text)
    {
        var host = SdkSeams.IosBackLua;
        if (host == null)
        {
            Log.Debug("IosBackLua dropped, the script host is not running: {0}", text);
            return;
        }
        try { host(text); }
        catch (Exception e) { Log.Exception(e); }
    }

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
