using Shell.Boot;
using Shell.Script;

namespace Shell.Desktop;

/// <summary>Builds the start scene of the client in a fresh engine; shared by the window and headless hosts.</summary>
public static class ClientSetup
{
    public static void Start(Engine engine, HostOptions options)
    {
        EngineConsole.HookUnhandledExceptions();
        if (options.Log) GameDefine.isShowLog = true;
        ShellWiring.InstallClient();
        StartScriptTools(engine, options);
        engine.LoadScene("Start", e =>
        {
            var boot = new SceneObject(e, "Boot");
            boot.AddComponent<BootBanner>();
            // Headless without a frame limit is the smoke-test run: it ends with the start-up.
            // The demo screens stand alone: no start-up behind them.
            if (!options.StandaloneDemo) BootScene.Build(e, options.Headless && options.Frames == 0);
        });
    }

    /// <summary>The script folder served live and the handle report at exit, when asked for.</summary>
    private static void StartScriptTools(Engine engine, HostOptions options)
    {
        MainLua.TrackHandleOrigins = options.ReportHandles != null || options.DevScripts != null;
        if (options.DevScripts != null)
        {
            var folder = new DevScriptFolder(options.DevScripts);
            MainLua.DevScripts = folder;
            engine.OnQuit(() =>
            {
                MainLua.DevScripts = null;
                folder.Dispose();
            });
        }
        if (options.ReportHandles != null) engine.OnQuit(() => WriteHandleReport(options.ReportHandles));
    }

    // Quit callbacks run before the scene is torn down, so the script host still holds its objects.
    private static void WriteHandleReport(string path)
    {
        if (!MainLua.Exists || MainLua.Instance.luaEnv is not { IsDisposed: false } env)
        {
            Console.Error.WriteLine("handle report: no script host ran; nothing written");
            return;
        }
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, env.HandleReportText());
        Console.WriteLine("handle report: " + path);
    }
}

/// <summary>Says what the client is running on; the first lines of every run.</summary>
public sealed class BootBanner : Component
{
    protected override void Start()
    {
        var paths = Engine.Paths;
        EngineConsole.Info("client started: " + Engine.System.OperatingSystem);
        EngineConsole.Info("package: " + paths.PackageRoot);
        EngineConsole.Info("data: " + paths.PersistentDataPath);
        EngineConsole.Info($"language: {Engine.System.Language}, network: {Engine.System.Network}");
    }
}
