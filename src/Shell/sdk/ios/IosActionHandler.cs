using System.Globalization;
using Shell.Boot;
using Shell.Script;

namespace Shell.Sdk;

/// <summary>Receives text messages from the iOS layer.</summary>
public sealed class IosActionHandler : Component, IMessageReceiver
{
    public void IosBackCSharp(string text)
    {
        var items = (text ?? "").Split(';');
        if (items[0] == "InitSdk" && items.Length >= 4)
        {
            ApmReporter.SetIosDeviceInfo(items[1], items[2], items[3]);
        }
        else if (items[0] == "InitSdkZef" && items.Length >= 2)
        {
            if (!byte.TryParse(items[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var key))
            {
                Log.Error("IosBackCSharp InitSdkZef: bad package key \"" + items[1] + "\"");
                return;
            }
            FirstUtil.XorKey = key;
            // The handler sits on the boot driver's object; the running driver re-reads the packed files.
            var boot = GetComponent<UpdateWork>() ?? UpdateWork.Instance;
            if (boot == null)
            {
                Log.Error("IosBackCSharp InitSdkZef: no boot driver to restart");
                return;
            }
            try { boot.InitZef(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void IosBackLua(string text)
    {
        if (!MainLua.Exists)
        {
            Log.Debug("IosBackLua dropped, the script host is not running: {0}", text);
            return;
        }
        try { MainLua.Instance.IosCallBack(text); }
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
