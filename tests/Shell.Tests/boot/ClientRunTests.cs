using Client;
using DevServer;
using Shell.Boot;
using Shell.Resources;
using Shell.Script;

namespace Shell.Tests.Boot;

/// <summary>The whole client as the hosts start it: boot, download, catalogue, script host, "FirstInit".</summary>
public sealed class ClientRunTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DemoRelease demo;
    private readonly DevServerHost server;
    private readonly BootHarness h;

    public ClientRunTests(DemoRelease demo)
    {
        this.demo = demo;
        server = new DevServerHost(demo.Result.ReleaseDir);
        server.Start();
        h = new BootHarness(server.UpdateUrl);
        foreach (var file in Directory.GetFiles(demo.Result.PackageDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(h.Package, Path.GetRelativePath(demo.Result.PackageDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    public void Dispose()
    {
        BootState.WaitReportsSent();
        server.Stop();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        ResourceManager.ResetCatalogue();
        MainLua.LuaDic = new LuaDic();
        h.Dispose();
    }

    private BootHarness.Run Start() => new(h, o => o.UpdateUrl = server.UpdateUrl, () =>
    {
        new SceneObject("LoadingPart");
        Engine.Current.KeepAcrossSceneLoads(new SceneObject("MainController"));
        ClientBoot.Install();
        Log.IsGmShowLog = true; // the scripts' lines go through the logger
    });

    [Fact]
    public void The_scripts_of_the_downloaded_release_start_after_the_hand_over()
    {
        for (int round = 0; round < 2; round++)
        {
            using var run = Start();
            Assert.True(run.Driver.StepUntilReal(() => MainLua.Exists && run.Saw("FirstInit"), TimeSpan.FromSeconds(30)), run.Work.shownText + "\n" + run.State.AllText());
            Assert.True(run.HandedOver);
            Assert.NotNull(run.Work.LoadingView);
            Assert.True(ResourceManager.Exists);
            Assert.NotNull(MainLua.Instance.luaEnv);
            // The catalogue checks its downloads against the release the start-up verified.
            Assert.Equal(demo.Version, ResourceManager.Instance.VerifiedRelease?.Verified?.Version);
            run.Driver.Step(120);
            Assert.False(run.Saw("LuaException"), run.State.AllText());
            // The second start finds everything local and downloads nothing.
            if (round == 1) Assert.Equal(0, run.Work.needCount);
            else Assert.True(run.Work.needCount > 0);
            EngineObject.DestroyImmediate(SceneObject.Find("MainController"));
            Assert.False(MainLua.Exists);
            Log.Reset();
        }
        h.AssertFileListHonest();
    }
}
