using Shell.Net;
using Shell.Boot;
using Shell.Resources;

namespace Shell.Script;

/// <summary>
/// Finishes the native set-up after boot, builds the resource catalogue and, once it is ready,
/// creates <see cref="MainLua"/> and runs the scripts' "FirstInit".
/// </summary>
public sealed class MainControl : SingletonBehaviour<MainControl>
{
    public MainLua mainLua;
    private bool ready;
    private bool settingUp;
    private bool readyDuringSetUp;

    /// <summary>Where the game font is registered in the catalogue.</summary>
    public const string GameFontPath = "lib/ttffont/gamefont.ab";

    protected override void OnSingletonAwake()
    {
        settingUp = true;
        if (SceneObject.GetComponent<ClientCmd>() == null) SceneObject.AddComponent<ClientCmd>();
        Step(GameSetting.Init);
        Step(CopyBootState);
        var initFileDic = ScriptSeams.InitFileDic;
        Step(() => initFileDic?.Invoke(FirstResource._appFileDic, FirstResource._sdFileDic, FirstResource._serverFileDic, FirstResource.Release, OnResourcesReady));
        FirstResource._appFileDic?.Clear();
        FirstResource._sdFileDic?.Clear();
        FirstResource._serverFileDic?.Clear();
        FirstResource._fileSizeDic?.Clear();
        Step(RecordMsg.Init);
        Step(RegisterGameFont);
        settingUp = false;
        // A catalogue that was ready at once gets the host after the set-up, in the usual order.
        if (readyDuringSetUp) OnResourcesReady();
    }

    /// <summary>The font bundle boot keeps open gives "gamefont", cached under the game font path.</summary>
    private static void RegisterGameFont()
    {
        if (FirstUtil.FontAb is not AssetBundle bundle || bundle.IsDestroyed)
        {
            Log.Debug("no game font bundle");
            return;
        }
        var font = bundle.LoadAsset("gamefont");
        if (font != null) ResourceManager.Instance.MualAddAsset(GameFontPath, font, 1);
    }

    /// <summary>The boot results the scripts read from the class-wide settings.</summary>
    private static void CopyBootState()
    {
        Global.OutVersion = FirstUtil.OutVersion;
        Global.PackVersion = FirstUtil.PackVersion;
        GameDefine.SDKName = FirstUtil.SDKName;
        GameDefine.isShowLog = FirstUtil.IsShowLog;
        GameDefine.UpdateUrl = FirstUtil.UpdateUrl;
        GameDefine.LoadRootPath = FirstUtil.LoadRootPath;
        GameDefine.CheckHideCtr = FirstUtil.CheckHideCtr;
        GameDefine.BgLoading = FirstUtil.BgLoading;
        GameDefine.CtrPara1 = FirstUtil.CtrPara1;
        GameDefine.CtrPara2 = FirstUtil.CtrPara2;
        GameDefine.IsMutLang = FirstUtil.IsMutLang;
        GameDefine.Langs = FirstUtil.Langs;
        GameDefine.CurrLang = FirstUtil.CurrLang;
    }

    private static void Step(Action step)
    {
        try { step?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void OnResourcesReady()
    {
        if (settingUp)
        {
            readyDuringSetUp = true;
            return;
        }
        if (ready || IsDestroyed) return;
        ready = true;
        Step(ScriptSeams.SetGameFont);
        mainLua = SceneObject.AddComponent<MainLua>();
        mainLua.FirstInit();
    }
}
