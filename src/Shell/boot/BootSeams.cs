namespace Shell.Boot;

/// <summary>The SDK calls the start-up makes (initialisation state, application update, release, event logs).</summary>
public interface IBootSdk
{
    void InitSdkIos();
    void LogLoadStartBeforeLogin();
    void LogLoadFinishBeforeLogin();
    /// <summary>"setCallbackInitState": the callback gets success, message and data text.</summary>
    void SetCallbackInitState(Action<bool, string, string> callback);
    /// <summary>"checkUpdate": the callback gets the update state code.</summary>
    void CheckUpdate(Action<int> callback);
    /// <summary>"release": the callback runs whatever the answer.</summary>
    void Release(Action callback);
}

/// <summary>Stand-in used until the SDK bridge plugs itself in: answers at once, success, no update.</summary>
public sealed class ImmediateBootSdk : IBootSdk
{
    public void InitSdkIos() { }
    public void LogLoadStartBeforeLogin() { }
    public void LogLoadFinishBeforeLogin() { }
    public void SetCallbackInitState(Action<bool, string, string> callback) => callback(true, "", "");
    public void CheckUpdate(Action<int> callback) => callback(0);
    public void Release(Action callback) => callback();
}

/// <summary>What the boot drives on the loading view once one exists.</summary>
public interface ILoadingView
{
    void SetLoadPerCent(int per);
    void SetLoadInfo(string text);
    void SetOutVersion(string version);
    void SetVisibleLoadInfo(bool visible);
    void SetSlider(bool visible);
    void ShowLoading();
    void ShowAlert(float size, Action onConfirm, Action onCancel);
}

/// <summary>
/// Where the start-up reaches parts that plug in from elsewhere: the SDK, the loading view, the
/// application-update view and the hand-over. Each has a safe default; the Use…
/// methods fill them with the start-up's own engine-side and SDK-side parts.
/// </summary>
public static class BootSeams
{
    public static IBootSdk Sdk = new ImmediateBootSdk();
    /// <summary>Builds the loading view from its template (null when there is none); null = no view.</summary>
    public static Func<UpdateWork, EngineObject, ILoadingView> CreateLoadingView;
    /// <summary>Adds the SDK's action handlers to the boot driver's object.</summary>
    public static Action<SceneObject> AddActionHandlers;
    /// <summary>Shows the application-update view.</summary>
    public static Action<UpdateWork> ShowUpdateView;
    /// <summary>Starts the script host on the "MainController" object.</summary>
    public static Action<SceneObject> HandOver;
    /// <summary>The SDK's device record for the start-up's reports; null = none.</summary>
    public static Func<PlatformDeviceInfo> PlatformInfo;
    /// <summary>Opens a web address with the system's handler (the application-update page).</summary>
    public static Action<string> OpenUrl = DefaultOpenUrl;

    /// <summary>The loading view and the application-update view from the start-up's templates.</summary>
    public static void UseViews()
    {
        CreateLoadingView = (work, template) => BootViews.SetupLoadingView(work, template);
        ShowUpdateView = BootViews.ShowUpdateView;
    }

    /// <summary>The SDK bridge's calls, its native receivers and the device identity of reports.</summary>
    public static void UseSdk()
    {
        Sdk = new ZefBootSdk();
        AddActionHandlers = ZefBootSdk.AddActionHandlers;
        PlatformInfo = ZefBootSdk.ReadPlatformDeviceInfo;
    }

    public static void Reset()
    {
        Sdk = new ImmediateBootSdk();
        CreateLoadingView = null;
        AddActionHandlers = null;
        ShowUpdateView = null;
        HandOver = null;
        PlatformInfo = null;
        OpenUrl = DefaultOpenUrl;
    }

    private static void DefaultOpenUrl(string url) => EngineConsole.Info("open url: " + url);
}
