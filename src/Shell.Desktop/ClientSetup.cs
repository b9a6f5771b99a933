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
        engine.LoadScene("Start", e =>
        {
            var boot = new SceneObject(e, "Boot");
            boot.AddComponent<BootBanner>();
            // Headless without a frame limit is the smoke-test run: it ends with the start-up.
            // The UI demo screen stands alone: no start-up behind it.
            if (!options.DemoUi) BootScene.Build(e, options.Headless && options.Frames == 0);
        });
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
