/*
 * Boots the packaged demo, logs in and inspects the lobby that its scripts have built. DemoRelease
 * is built once for the class, while the server and the harness are made anew for each test. The
 * test waits for the reward effect to appear, checks its place in the drawing order against the
 * panel and the canvas, then clicks the bloom button and compares the state before and after.
 * Dispose clears the static state that a run leaves behind, so that it does not reach later tests.
 */
using DevServer;
using Shell.Boot;
using Shell.Effects;
using Shell.Platform.UI;
using Shell.Resources;
using Shell.Script;
using Shell.Tests.Boot;

namespace Shell.Tests.Effects;

/// <summary>The demo's lobby effects as the scripts set them up after a real start-up against the dev servers.</summary>
public sealed class LobbyEffectRunTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DevServerHost server;
    private readonly BootHarness h;

    /// <summary>
    /// The server is up before the harness takes its update address, and the package is in place
    /// before a run boots from it.
    /// </summary>
    public LobbyEffectRunTests(DemoRelease demo)
    {
        server = new DevServerHost(demo.Result.ReleaseDir);
        server.Start();
        h = new BootHarness(server.UpdateUrl);
        BootHarness.CopyDir(demo.Result.PackageDir, h.Package);
    }

    /// <summary>
    /// The order matters: the controller goes first and pending reports are waited for while the
    /// server can still answer, and only then is it stopped. The loaded bundles, the catalogue, the
    /// script table and the log settings are static and would outlive the test, so each is cleared
    /// here.
    /// </summary>
    public void Dispose()
    {
        EngineObject.DestroyImmediate(SceneObject.Find("MainController"));
        BootState.WaitReportsSent();
        server.Stop();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        ResourceManager.ResetCatalogue();
        MainLua.LuaDic = new LuaDic();
        h.Dispose();
        Log.Reset();
    }

    [Fact]
    public void The_reward_effect_draws_over_its_panel_and_the_button_switches_the_lobby_cameras_bloom()
    {
        using var run = new BootHarness.Run(h, o => o.UpdateUrl = server.UpdateUrl, () =>
        {
            new SceneObject("LoadingPart");
            // Being kept across scene loads, this object does not go away with a scene, so Dispose
            // destroys it by name.
            Engine.Current.KeepAcrossSceneLoads(new SceneObject("MainController"));
            ShellWiring.InstallClient();
            Log.IsGmShowLog = true;
        });
        var driver = run.Driver;
        // The camera passes, the culled flags and the bloom texture read further down come from
        // rendering.
        driver.RenderFrames = true;
        DemoScreens.LogIn(driver, () => run.State.AllText());
        // Loading goes through a real server, so the wait is bounded by 40 s of real time and not
        // by a count of frames. On a timeout the run's text becomes the failure message.
        Assert.True(driver.StepUntilReal(() => SceneObject.Find("Lobby/LobbyFx/image_reward/fx_anchor/RewardEffect") != null, TimeSpan.FromSeconds(40)), run.State.AllText());
        // The modifier applies its queue and the cycle derives its time only as frames pass, so a
        // few are run before either is read.
        driver.Step(3);
        Assert.False(run.Saw("LuaException"), run.State.AllText());
        // The catalogue closed the effect's bundle after taking the template; what it names came with it.
        Assert.False(run.Saw("not found"), run.State.AllText());

        var lobby = SceneObject.Find("Lobby");
        var effect = SceneObject.Find("Lobby/LobbyFx/image_reward/fx_anchor/RewardEffect");
        // Climbs from the effect over fx_anchor to image_reward, whose Image is the panel.
        var panel = effect.Transform.Parent.Parent.SceneObject.GetComponent<Image>();
        var camera = lobby.Transform.Find("LobbyCamera").SceneObject.GetComponent<Camera>();
        Assert.Same(panel, effect.GetComponent<RenderQueueModifier>().Target);
        Assert.Equal(driver.Engine.UI.ScreenSize.Y / 2, camera.OrthographicSize); // a world unit is a screen pixel
        Assert.Equal(2.5f, effect.GetComponent<RenderCirculateActive>().CirculateTime); // the sparkles' duration and delay

        // The lobby camera draws the canvas, then every renderer of the effect over it.
        var items = driver.Engine.World.Passes.Single(p => p.Camera == camera).Items;
        // A higher index is drawn later, so it lies on top. FindIndex gives -1 for an item that is
        // missing, which is why the canvas is checked for 0 or more; a missing renderer fails the
        // comparison with it below.
        int canvasAt = items.FindIndex(i => i.Canvas == lobby.GetComponent<Canvas>());
        var effectRenderers = effect.GetComponentsInChildren<Renderer>().Where(r => r.Enabled).ToList();
        Assert.True(canvasAt >= 0 && effectRenderers.Count >= 3);
        var stars = effect.Transform.Find("stars").SceneObject.GetComponent<StaticBatching>();
        Assert.Equal((6, 1), (stars.CombinedRenderers, stars.Batches.Count)); // six fixed quads drawn as one
        foreach (var r in effectRenderers)
        {
            Assert.Equal(panel.Material.RenderQueue + 1, r.SharedMaterial.RenderQueue);
            Assert.True(items.FindIndex(i => i.Renderer == r) > canvasAt, r.Name + " is drawn under the canvas");
            Assert.False(r.Culled, r.Name + " is off screen");
        }

        var bloom = camera.SceneObject.GetComponent<PostEffectTest>();
        var label = SceneObject.Find("Lobby/LobbyFx/btn_bloom/Text").GetComponent<Text>();
        Assert.False(bloom.Enabled);
        // The label is compared with its own earlier text and not with fixed wording, so the test
        // does not depend on the demo's language.
        var offText = label.Value;
        Assert.False(string.IsNullOrEmpty(offText));
        Assert.Equal(3, bloom._matScreenBloom.Shader.PassCount);
        DemoScreens.Click(driver, "Lobby/LobbyFx/btn_bloom");
        // Lets the click reach its handler and an image be rendered with bloom on, as the blurred
        // texture is set during rendering.
        driver.Step(2);
        Assert.True(bloom.Enabled);
        Assert.NotEqual(offText, label.Value);
        var blurred = bloom._matScreenBloom.GetTexture(PostEffectTest.BloomTexture);
        var screen = driver.Engine.UI.ScreenSize;
        // The cast comes before the division, so this is the same whole-number quarter as the
        // temporaries use: a width of 1279 would give 319.
        Assert.Equal(((int)screen.X / 4, (int)screen.Y / 4), (blurred.Width, blurred.Height));
        Assert.Equal(0, driver.Engine.RenderTextures.InUse);
        Assert.False(run.Saw("LuaException"), run.State.AllText());
    }
}
