using System.Collections;

namespace Shell.Boot;

public sealed partial class UpdateWork
{
    /// <summary>Reading the packed files: packaged and local configuration, versions, lists and texts.</summary>
    private IEnumerator ReadPackedFiles()
    {
        var sdk = BootSeams.Sdk;
        sdk.InitSdkIos();
        sdk.LogLoadStartBeforeLogin();

        yield return ReadPacked("version.txt", t => packedVersionText = t);
        yield return ReadPacked("gameDefine.txt", t => packedGameDefineText = t);
        yield return ReadPacked("filelist.txt", t => packedFileListText = t);
        yield return ReadReleaseKey();

        config.ParsePackedConfig(packedGameDefineText, packedVersionText);
        sdkName = config.sdkName;
        FirstUtil.SelectLanguage(Engine.Settings);
        outDirCreated = UpdateDirectory.PrepareOutDir(packedVersionText, packedFileListText);
        if (!UpdateDirectory.TrustedUnder(FirstResource.Release, outDirCreated))
        {
            EngineConsole.Warning("update directory not filled under this package's release key: cleared");
            UpdateDirectory.Remove();
            outDirCreated = UpdateDirectory.PrepareOutDir(packedVersionText, packedFileListText);
            if (!UpdateDirectory.TrustedUnder(FirstResource.Release, outDirCreated))
            {
                // Could not be cleared: its files must not be used, so the start stops here (retried on the next one).
                Log.Error("update directory could not be cleared: " + FirstUtil.OutDir);
                Halt(FirstLang.FIRST_MSG_20 + FirstUtil.OutDir);
                yield break;
            }
        }

        string initPack = "";
        yield return ReadLocal("initPack.txt", t => initPack = t);
        initPackDone = initPack == "1";

        yield return ReadLocal("version.txt", t => localVersionText = t);
        yield return ReadLocal("gameDefine.txt", t => localGameDefineText = t);
        yield return ReadLocal("filelist.txt", t => localFileListText = t);

        yield return ReadLocal(FirstUtil.GetFirstLangPath(), FirstLang.ApplyFirstLang);

        if (!initPackDone)
        {
            string priority = "";
            yield return ReadLocal("Priority.txt", t => priority = t);
            if (priority.Length > 0) FirstUtil.PriorityList = new List<string>(FirstUtil.ReadAllLines(priority));
        }
        FirstUtil.WriteLog("InitFilstInfo");

        config.ParseLocalConfig(localVersionText, localGameDefineText);
        playMovie = config.playMovie;
        updateUrl = config.updateUrl;
        // The host may point the client at another update server (same pattern form, "{0}" included).
        var overrideUrl = Engine.Options.UpdateUrl;
        if (!string.IsNullOrEmpty(overrideUrl)) updateUrl = overrideUrl;

        if (outDirCreated && playMovie == 1) PlayOpeningMovie();

        StartSequence(InitSdkState());

        FirstResource.InitAppFileList(packedFileListText);
        FirstResource.InitServerFileList("");
        FirstResource.InitSdFileList(localFileListText);
        // A damaged or missing file leaves the list, and the version check then fetches it again.
        if (UpdateDirectory.DropDamaged(FirstResource.SdFileDic, FirstResource.GetFileSize)) initPackDone = false;

        packedVersionText = packedGameDefineText = packedFileListText = null;
        localVersionText = localGameDefineText = localFileListText = null;
        StartSequence(LoadFirstAssets());
    }

    /// <summary>SDK start: its initialisation state, then the application-update check.</summary>
    private IEnumerator InitSdkState()
    {
        BootSeams.Sdk.SetCallbackInitState((ok, msg, data) =>
        {
            if (ok)
            {
                ApmReporter.SetPlatformInfo();
                CheckAppUpdate();
                return;
            }
            var text = string.Format("initFail: Msg:{0} dataStr:{1}", msg, data);
            EngineConsole.Error(text);
            ApmReporter.Error(text, MsgType.ZefInitFail);
            sdkInitFailed = true;
            ApmReporter.SetPlatformInfo();
        });
        yield break;
    }

    private void CheckAppUpdate()
    {
        IsStopUpdate = false;
        BootSeams.Sdk.CheckUpdate(code =>
        {
            switch (code)
            {
                case 4: IsStopUpdate = true; break;           // forced update shown by the SDK
                case 8: FirstUtil.ReleaseAndExit(false); break;          // the user refused a forced update
            }
        });
    }

    /// <summary>Same as <see cref="FirstUtil.ReleaseAndExit"/>, for the views that hold the boot driver.</summary>
    public static void ReleaseAndExit(bool isRemoveOut) => FirstUtil.ReleaseAndExit(isRemoveOut);

    /// <summary>First assets: game font, loading background, loading view.</summary>
    private IEnumerator LoadFirstAssets()
    {
        var fontLocation = GetPath("lib/ttffont/gamefont", out var fontLocal);
        yield return BeginDownload(fontLocation, 0);
        FirstUtil.FontAb = EndLoadAssetBundle(fontLocal);

        var bgLocation = GetConfigFileUrl("Loading/bg_loading.png", out var bgLocal);
        var bg = Fetcher.Get(bgLocation);
        yield return bg;
        FirstUtil.BgLoading = ReadRequestTexture(bg, bgLocal);

        var viewLocation = GetPath("firstui/loadingview", out var viewLocal);
        yield return BeginDownload(viewLocation, 0);
        var viewBundle = EndLoadAssetBundle(viewLocal);
        if (viewBundle != null)
        {
            try { loadingViewTemplate = viewBundle.LoadAsset("LoadingView"); }
            catch (Exception e) { Log.Exception(e); }
        }

        CreateEventSystem();
        SetupLoadingView();
        if (viewBundle != null)
        {
            try { viewBundle.Unload(false); }
            catch (Exception e) { Log.Exception(e); }
        }
        StartSequence(CheckVersion());
    }

    private void CreateEventSystem()
    {
        if (Engine.Find("EventSystem") != null) return;
        var events = new SceneObject("EventSystem");
        // Pointer and keys reach the loading view's buttons and, after the hand-over, the game's screens.
        events.AddComponent<Shell.Platform.UI.EventSystem>();
        Engine.KeepAcrossSceneLoads(events);
    }

    private void SetupLoadingView()
    {
        try
        {
            loadingView = BootSeams.CreateLoadingView?.Invoke(this, loadingViewTemplate);
        }
        catch (Exception e)
        {
            // Without a view the start-up goes on; it only loses its progress display.
            Log.Exception(e);
            loadingView = null;
        }
        loadingRoot = (loadingView as Component)?.SceneObject;
        loadingView?.SetLoadPerCent(percent);
    }
}
