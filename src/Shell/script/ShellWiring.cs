using System.Runtime.CompilerServices;
using Shell.Boot;
using Shell.Net;
using Shell.Resources;
using Shell.Sdk;
using Shell.UI;

namespace Shell.Script;

/// <summary>
/// The one place the layers are joined. Each layer offers its plug-in points in its own *Seams class
/// and never names a layer above it; this class, on top of all of them, fills those points.
/// </summary>
public static class ShellWiring
{
    /// <summary>
    /// Joins that hold in every process from the moment the assembly loads: the engine logs through
    /// the shell's logger, the logger follows the game definitions' switch, the subsystems read the
    /// start-up's records and send error records. The script host adds its own receivers while it runs.
    /// </summary>
    [ModuleInitializer]
    internal static void JoinLayers()
    {
        PlatformSeams.LogDebug = line => Log.Debug(line);
        PlatformSeams.LogWarn = Log.Warn;
        PlatformSeams.LogError = Log.Error;
        PlatformSeams.LogException = Log.Exception;

        DiagSeams.LogSwitch = () => GameDefine.isShowLog;
        DiagSeams.LogSink = IOSSDK.iOSLog;

        NetSeams.Identity = () => new ReportIdentity(ApmReporter.Record_Url, ApmReporter.game_version, ApmReporter.device,
            ApmReporter.did, ApmReporter.os, ApmReporter.os_version, ApmReporter.device_name, ApmReporter.Nm,
            ApmReporter.Mno, ApmReporter.channel, ApmReporter.geo, ApmReporter.IsNewDevice);

        SdkSeams.IosDeviceInfo = ApmReporter.SetIosDeviceInfo;
        SdkSeams.IosPackageKey = ZefBootSdk.RestartWithPackageKey;

        ResourceSeams.PackageKey = () => FirstUtil.XorKey;
        ResourceSeams.LoadRootPath = () => string.IsNullOrEmpty(GameDefine.LoadRootPath) ? FirstUtil.LoadRootPath : GameDefine.LoadRootPath;
        ResourceSeams.ResourceVersion = () => string.IsNullOrEmpty(FirstUtil.newVersion) ? FirstUtil.OutVersion : FirstUtil.newVersion;
        ResourceSeams.PriorityList = () => FirstUtil.PriorityList;
        ResourceSeams.FileSizes = () => FirstResource.FileSizeDic;
        ResourceSeams.GameDefinitions = GameDefine.Init;
        ResourceSeams.ScriptTexts = () => MainLua.LuaDic;
        ResourceSeams.Report = (code, text) => RecordMsg.Error(code, text, false);

        UISeams.ClickSound = () => GameDefine.UIClickSound;
    }

    /// <summary>The start-up on the engine: its views, the widgets' resources, and the hand-over to the script host.</summary>
    public static void InstallBoot()
    {
        InstallWidgets();
        BootSeams.UseViews();
        BootSeams.HandOver = main =>
        {
            if (main.GetComponent<MainControl>() == null) main.AddComponent<MainControl>();
        };
    }

    /// <summary>The widgets take atlas sprites, the game font, shaders and the UI layer from the resource side.</summary>
    public static void InstallWidgets()
    {
        UISeams.SpriteDictionary = AtlasUtil.GetSpriteDic;
        UISeams.SetSprite = AtlasUtil.SetSprite;
        UISeams.GameFont = () => CommonUtil.GameFont;
        UISeams.FindShader = name => CommonUtil.GetShader(name, null);
        UISeams.UiLayer = () => GameSetting.LAYER_VALUE_UI;
    }

    /// <summary>The whole client: the start-up on the engine and the SDK bridge.</summary>
    public static void InstallClient()
    {
        InstallBoot();
        BootSeams.UseSdk();
    }
}
