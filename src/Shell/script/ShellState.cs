using Shell.Boot;
using Shell.Map;
using Shell.Net;
using Shell.Resources;
using Shell.Sdk;
using Shell.UI;

namespace Shell.Script;

/// <summary>
/// Every class-wide record of the shell back to its state when the assembly loaded, for a fresh
/// start of the shell in the same process (tests, tools). The joins <see cref="ShellWiring"/> made
/// at load stay; what <c>InstallClient</c> added goes. A new class-wide record adds its reset here.
/// </summary>
public static class ShellState
{
    public static void ResetAll()
    {
        Log.Reset();

        FirstUtil.Reset();
        FirstResource.Reset();
        FirstLang.Reset();
        GameDefine.Reset();
        GameSetting.Reset();
        Global.ResetInstance();
        ApmReporter.Reset();
        UpdateWork.IsStopUpdate = false;
        BootSeams.Reset();

        ApmRequest.ResetForTests();
        RecordMsg.Reset();
        GameMessageListener.Listener = null;

        ZefSDK.Reset();
        SpecialApiUtil.rawPidCache = "";
        AndroidSdkZef.ResetInstance();
        JavaBridge.Runtime = null;

        ResourceManager.ResetCatalogue();
        AtlasUtil.Reset();
        CommonUtil.Reset();
        GrayUtil.Reset();
        VoskUtil.Reset();

        UISeams.Reset();
        AStar.ResetInstance();

        ScriptSeams.Reset();
        MainLua.LuaDic = new LuaDic();
    }
}
