using Client;
using DevServer;
using Shell.Boot;
using Shell.Resources;
using Shell.Platform.UI;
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

    private BootHarness.Run Start(string network = "lan") => new(h, o => { o.UpdateUrl = server.UpdateUrl; o.Network = network; }, () =>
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

    private static void EndScripts()
    {
        EngineObject.DestroyImmediate(SceneObject.Find("MainController"));
        Log.Reset();
    }

    [Fact]
    public void Carrier_start_asks_about_the_size_and_the_clear_box_makes_the_next_start_download_again()
    {
        LoadingView Prompted(BootHarness.Run run)
        {
            Assert.True(run.Driver.StepUntilReal(() => run.Work.LoadingView is LoadingView v && v.sizeAlert.ActiveSelf, TimeSpan.FromSeconds(20)), run.State.AllText());
            var view = (LoadingView)run.Work.LoadingView;
            Assert.Matches(@"^.*\d\.\dMB$", view.sizeText.Value);
            return view;
        }

        // Cancel leaves the application and nothing is downloaded.
        using (var run = Start("carrier"))
        {
            var view = Prompted(run);
            view.cancelButton.OnClick.Invoke();
            Assert.True(run.Driver.StepUntilReal(() => run.Driver.Engine.QuitRequested, TimeSpan.FromSeconds(5)));
            Assert.True(view.sizeAlert.ActiveSelf);
            Assert.False(run.HandedOver);
            Assert.False(File.Exists(Path.Combine(h.OutDir, "Android", "filler", "large.ab")));
            EndScripts();
        }

        // Confirm hides the prompt and downloads; the clear box's OK then empties the update directory and leaves.
        using (var run = Start("carrier"))
        {
            var view = Prompted(run);
            view.confirmButton.OnClick.Invoke();
            Assert.False(view.sizeAlert.ActiveSelf);
            Assert.True(run.Driver.StepUntilReal(() => MainLua.Exists && run.Saw("FirstInit"), TimeSpan.FromSeconds(30)), run.State.AllText());
            Assert.True(File.Exists(Path.Combine(h.OutDir, "Android", "filler", "large.ab")));
            view.OnClearClick();
            Assert.True(run.Driver.StepUntilReal(() => view.alertBox != null, TimeSpan.FromSeconds(5)));
            view.alertBox.Transform.Find("btn_rightcr").SceneObject.GetComponent<Button>().OnClick.Invoke();
            Assert.True(run.Driver.StepUntilReal(() => run.Driver.Engine.QuitRequested, TimeSpan.FromSeconds(5)));
            Assert.Null(view.alertBox);
            Assert.False(Directory.Exists(h.OutDir));
            EndScripts();
        }

        using (var run = Start())
        {
            Assert.True(run.Driver.StepUntilReal(() => MainLua.Exists && run.Saw("FirstInit"), TimeSpan.FromSeconds(30)), run.State.AllText());
            Assert.True(run.Work.needCount > 0);
            Assert.True(File.Exists(Path.Combine(h.OutDir, "Android", "filler", "large.ab")));
            EndScripts();
        }
        h.AssertFileListHonest();
    }

    [Fact]
    public void A_console_run_on_a_carrier_network_confirms_the_size_prompt_itself()
    {
        using var run = Start("carrier");
        run.Work.SceneObject.AddComponent<BootConsole>();
        Assert.True(run.Driver.StepUntilReal(() => run.Driver.Engine.QuitRequested, TimeSpan.FromSeconds(30)), run.State.AllText());
        Assert.Equal(0, run.Driver.Engine.ExitCode);
        Assert.True(run.HandedOver);
        Assert.False(((LoadingView)run.Work.LoadingView).sizeAlert.ActiveSelf);
        Assert.True(File.Exists(Path.Combine(h.OutDir, "Android", "filler", "large.ab")));
        EndScripts();
    }
}
