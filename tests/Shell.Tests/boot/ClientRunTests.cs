/*
 * Runs the client from boot to running scripts inside the test process, against a development
 * server that serves the demo release. The constructor starts that server and lays the demo
 * package into a BootHarness; Start then creates a run with the scene objects and wiring that the
 * client expects. Tests step the driver until a condition holds, and look at the scene, the log
 * and the update directory. Several runs in one test share the harness folders, so later starts
 * see earlier downloads and settings. Before a run is disposed, its scripts are ended by
 * destroying MainController.
 */
using System.Net;
using Client;
using Shell.Net;
using DevServer;
using DevServer.Game;
using Shell.Boot;
using Shell.Resources;
using Shell.Platform.UI;
using Shell.Script;

namespace Shell.Tests.Boot;

/// <summary>The whole client as the hosts start it: boot, download, catalogue, script host, "FirstInit".</summary>
public sealed class ClientRunTests : IClassFixture<DemoRelease>, IDisposable
{
    /// <summary>
    /// The release is shared by the tests of this class, while the server and the harness folders
    /// are new for each test.
    /// </summary>
    private readonly DemoRelease demo;
    private readonly DevServerHost server;
    private readonly BootHarness h;

    public ClientRunTests(DemoRelease demo)
    {
        this.demo = demo;
        server = new DevServerHost(demo.Result.ReleaseDir);
        server.Start();
        h = new BootHarness(server.UpdateUrl);
        // Has to follow the harness constructor, which writes files of its own; where names
        // coincide, the demo package's file wins.
        BootHarness.CopyDir(demo.Result.PackageDir, h.Package);
    }

    public void Dispose()
    {
        // Reports still being sent must end before the server and the class-wide state go away.
        BootState.WaitReportsSent();
        server.Stop();
        // Loaded bundles are registered class-wide and would otherwise still count as loaded in
        // the next test.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        ShellState.ResetAll();
        h.Dispose();
    }

    /// <summary>
    /// The second callback runs after the engine is created and before UpdateWork is added, so the
    /// objects and the wiring are in place when the start-up begins.
    /// </summary>
    private BootHarness.Run Start(string network = "lan", Action<EngineOptions> more = null) => new(h, o =>
    {
        o.UpdateUrl = server.UpdateUrl;
        o.Network = network;
        // Applied last, so a test can override the update URL and the network as well as add
        // settings.
        more?.Invoke(o);
    }, () =>
    {
        // The loading view appears below this object, as the path LoadingPart/Load shows.
        new SceneObject("LoadingPart");
        // Kept across scene loads because the script host depends on it: once it is destroyed,
        // MainLua no longer exists.
        Engine.Current.KeepAcrossSceneLoads(new SceneObject("MainController"));
        ShellWiring.InstallClient();
        Log.IsGmShowLog = true; // the scripts' lines go through the logger
    });

    [Fact]
    public void The_scripts_of_the_downloaded_release_start_after_the_hand_over()
    {
        // Both rounds use the same folders: round 0 has to download, and round 1 must find
        // everything in place.
        for (int round = 0; round < 2; round++)
        {
            using var run = Start();
            // On a timeout the message carries the text shown to the player and the whole console
            // log.
            Assert.True(run.Driver.StepUntilReal(() => MainLua.Exists && run.Saw("FirstInit"), TimeSpan.FromSeconds(30)), run.Work.shownText + "\n" + run.State.AllText());
            Assert.True(run.HandedOver);
            Assert.NotNull(run.Work.LoadingView);
            // The start-up's event system takes the pointer for the loading view and the game's screens.
            Assert.NotNull(SceneObject.Find("EventSystem")?.GetComponent<EventSystem>());
            Assert.Same(SceneObject.Find("EventSystem").GetComponent<EventSystem>(), EventSystem.Current);
            Assert.True(ResourceManager.Exists);
            Assert.NotNull(MainLua.Instance.luaEnv);
            // The catalogue checks its downloads against the release the start-up verified.
            Assert.Equal(demo.Version, (ResourceManager.Instance.VerifiedRelease as ReleaseVerifier)?.Verified?.Version);
            // Further frames give errors in the scripts' later work a chance to appear before the
            // log is searched.
            run.Driver.Step(120);
            Assert.False(run.Saw("LuaException"), run.State.AllText());
            // The second start finds everything local and downloads nothing.
            if (round == 1) Assert.Equal(0, run.Work.needCount);
            else Assert.True(run.Work.needCount > 0);
            // The next round waits for MainLua.Exists, which would hold at once if this round's
            // script host were left alive.
            EngineObject.DestroyImmediate(SceneObject.Find("MainController"));
            Assert.False(MainLua.Exists);
            Log.Reset();
        }
        h.AssertFileListHonest();
    }

    [Fact]
    public void The_demo_scripts_replace_the_loading_view_with_the_lobby_and_chat_through_the_game_server()
    {
        string keyFile = Shell.Tests.Net.TestKeys.DemoKeyFile();
        // Server and client read the same key file; the client gets its path through the
        // NetKey.ConfigName setting below.
        using var game = GameServer.FromKeyFile(keyFile, _ => { });
        // Port 0 lets the system pick a free port, and Start returns the one chosen.
        int port = game.Start(IPAddress.Loopback, 0);
        // The key is class-wide, so it is cleared before the run and again in the finally block;
        // neither an earlier test's key nor this one's carries over.
        CProto.SetKey(null);
        try
        {
            using var run = Start(more: o =>
            {
                o.Extra["game-server"] = "127.0.0.1:" + port;
                o.Extra[NetKey.ConfigName] = keyFile;
                o.Language = "zh-CN";
            });
            var lobby = DemoScreens.LogIn(run.Driver, () => run.Work.shownText + "\n" + run.State.AllText());
            run.Driver.Step(); // the loading view goes at the end of the frame it was destroyed in
            Assert.Null(SceneObject.Find("LoadingPart/Load"));
            Assert.NotNull(SceneObject.Find("LoadingPart"));

            Text Label(string path) => lobby.Transform.Find(path).SceneObject.GetComponent<Text>();
            Assert.Equal("演示 Demo", Label("Text_title").Value);
            Assert.Equal("资源版本：" + demo.Version, Label("Text_version").Value);
            string clock = Label("Text_clock").Value;
            run.Driver.Step();
            // A single frame must change the clock text, which shows that the scripts are updated
            // frame by frame.
            Assert.NotEqual(clock, Label("Text_clock").Value);

            Assert.True(run.Driver.StepUntilReal(() => Label("Text_status").Value.StartsWith("已连接 127.0.0.1:" + port), TimeSpan.FromSeconds(10)),
                Label("Text_status").Value + "\n" + run.State.AllText());
            DemoScreens.Click(run.Driver, "Lobby/btn_send");
            DemoScreens.Click(run.Driver, "Lobby/btn_send");
            var list = Label("image_messages/Text_messages");
            // Waiting for the second message is enough, as the pattern below demands that the
            // first one stands before it.
            Assert.True(run.Driver.StepUntilReal(() => list.Value.Contains(" #2"), TimeSpan.FromSeconds(10)), list.Value + "\n" + run.State.AllText());
            // Relayed by the server in the order sent, each once, under this session's name; the chat
            // line widget turned each name into a link and each face into a transparent gap with an image.
            const string face = "<color=#00000000>_+</color>";
            // The name is 勇者 plus four hex digits, and the back-reference \1 demands the same name
            // in the second line. The anchors at both ends rule out extra or repeated messages.
            Assert.Matches($@"^<color=#7FD0FF>(勇者[0-9A-F]{{4}})</color>：你好 {face}{face} #1\n<color=#7FD0FF>\1</color>：你好 {face}{face} #2$", list.Value);
            // One frame for each of the two clicks on the send button.
            Assert.Equal(2, game.RelayedFrames);
            var messages = list.Transform;
            var children = Enumerable.Range(0, messages.ChildCount).Select(i => messages.GetChild(i).SceneObject.Name).ToList();
            // Four images for two messages, matching the two transparent gaps in each line.
            Assert.Equal(new[] { "motionsmile", "motione1_00", "motionhappy", "motione2_00" }, children.Where(n => n.StartsWith("motion")));
            // Links are numbered from 0 through the whole text, so link_1 is the name in the
            // second message.
            Assert.Equal(new[] { "link_0", "under0", "link_1", "under1" }, children.Where(n => !n.StartsWith("motion")));
            // A click on the second name shows that player's card; the notice shows its sprites, old price and link.
            messages.Find("link_1").SceneObject.GetComponent<Shell.UI.UGUIClickHandler>().onPointerClick(messages.Find("link_1").SceneObject);
            Assert.Matches(@"^玩家名片：勇者[0-9A-F]{4}\n（第 1 次点击）$", Label("image_notice/Text_card").Value);
            var notice = lobby.Transform.Find("image_notice/Text_notice");
            Assert.NotNull(notice.Find("motionnotice_gift"));
            Assert.Equal("line_common_white", notice.Find("motion¥98/line").SceneObject.GetComponent<Image>().Sprite.Name);
            Assert.NotNull(notice.Find("link_0"));
            Assert.False(run.Saw("LuaException"), run.State.AllText());
            EndScripts();
            // The scripts were ended just above, and closing the session takes a moment to reach
            // the server, hence the bounded wait.
            Assert.Equal(0, WaitForNoConnections(game));
        }
        finally { CProto.SetKey(null); }
    }

    [Fact]
    public void The_first_run_follows_the_system_language_and_later_runs_keep_the_choice()
    {
        // Both rounds expect English. The first start stores en from the system language; the
        // second finds that stored choice and keeps it, although the system now says zh-CN.
        foreach (var (system, title) in new[] { ("en", "Resource version: "), ("zh-CN", "Resource version: ") })
        {
            using var run = Start(more: o => o.Language = system);
            var lobby = DemoScreens.LogIn(run.Driver, () => run.Work.shownText + "\n" + run.State.AllText());
            // The start-up's texts came from the English file and the scripts chose their English texts.
            Assert.Equal("en", FirstUtil.CurrLang);
            Assert.Equal("Checking for updates...", FirstLang.FIRST_MSG_30);
            Assert.Equal(title + demo.Version, lobby.Transform.Find("Text_version").SceneObject.GetComponent<Text>().Value);
            // The settings survive into the next run, which has a new engine but the same data
            // folder.
            Assert.Equal("en", run.Driver.Engine.Settings.GetString(FirstUtil.LangKey, ""));
            EndScripts();
        }
    }

    [Fact]
    public void A_game_server_that_refuses_is_tried_again_after_ever_longer_waits()
    {
        // Binds to a free port to learn its number and closes it again, so that connecting there
        // is refused.
        var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var run = Start(more: o => o.Extra["game-server"] = "127.0.0.1:" + port);
        DemoScreens.LogIn(run.Driver, () => run.Work.shownText + "\n" + run.State.AllText());
        var attempts = new List<double>();
        // The comma after the port keeps a port such as 5000 from matching a line about 50001.
        var started = "Connect Socket host:127.0.0.1, port:" + port + ",";
        var failed = "Socket connect to 127.0.0.1:" + port + " failed";
        int seen = 0;
        // 16 s of game time in tenths. While a try is under way the game waits for its refusal: that takes a few
        // real milliseconds, more on a loaded machine, and frames run meanwhile would skew the measured waits.
        for (int i = 0; i < 160; i++)
        {
            run.Driver.Step(0.1f);
            var until = DateTime.UtcNow.AddSeconds(10);
            // Holds the frames back until the log shows as many refusals as tries, for at most ten
            // seconds.
            int now;
            while ((now = CountLines(run, failed)) < CountLines(run, started) && DateTime.UtcNow < until) Thread.Sleep(1);
            // Records the game time of each newly seen refusal; seen goes on from the last step,
            // so none is counted twice.
            for (; seen < now; seen++) attempts.Add(run.Driver.Engine.Clock.Time);
        }
        Assert.Equal(CountLines(run, started), seen); // every try was seen to its refusal
        // Pairs each time with the next one: refusals at 1, 2 and 4 seconds give the gaps 1 and 2.
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b - a).ToList();
        // Three gaps need at least four refusals within the 16 seconds; with fewer there would be
        // too little to show steady growth.
        Assert.True(gaps.Count >= 3, "attempts at " + string.Join(", ", attempts));
        // Each wait must be more than one and a half times the one before: 1, 2, 4 passes, while 2
        // followed by 2.5 fails.
        for (int i = 1; i < gaps.Count; i++)
            Assert.True(gaps[i] > gaps[i - 1] * 1.5, "the waits did not grow: " + string.Join(", ", gaps.Select(g => g.ToString("0.0"))));
        EndScripts();
    }

    private static int CountLines(BootHarness.Run run, string text)
    {
        // Takes the lock that BootState holds while adding, since connection messages may arrive
        // during the count.
        lock (run.State.Lines) return run.State.Lines.Count(l => l.text.Contains(text));
    }

    /// <summary>The scripts close their session when the game ends; the server sees it go.</summary>
    private static int WaitForNoConnections(GameServer game)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (game.ConnectionCount > 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        // Returns the count and not a flag, so a failed assertion shows how many connections were
        // left.
        return game.ConnectionCount;
    }

    /// <summary>
    /// Call it while the run is still alive, because the object is looked up in the current scene;
    /// destroying it takes the script host down too.
    /// </summary>
    private static void EndScripts()
    {
        EngineObject.DestroyImmediate(SceneObject.Find("MainController"));
        Log.Reset();
    }

    [Fact]
    public void Carrier_start_asks_about_the_size_and_the_clear_box_makes_the_next_start_download_again()
    {
        // Steps to the size prompt and returns the loading view. The text must end in a size with
        // one decimal, such as 12.3MB.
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
            // Unlike confirm, cancel leaves the prompt on the screen while the application quits.
            Assert.True(view.sizeAlert.ActiveSelf);
            Assert.False(run.HandedOver);
            Assert.False(File.Exists(Path.Combine(h.OutDir, "Android", "filler", "large.ab")));
            EndScripts();
        }

        // Confirm hides the prompt and downloads; the clear box, opened at the prompt, keeps the loading view
        // up after the hand-over (the scripts' login screen waits for it), and its OK empties the update directory and leaves.
        using (var run = Start("carrier"))
        {
            var view = Prompted(run);
            // Opened before confirming, so the box is already there when the download ends and the
            // hand-over comes.
            view.OnClearClick();
            Assert.True(run.Driver.StepUntilReal(() => view.alertBox != null, TimeSpan.FromSeconds(5)));
            view.confirmButton.OnClick.Invoke();
            Assert.False(view.sizeAlert.ActiveSelf);
            Assert.True(run.Driver.StepUntilReal(() => MainLua.Exists && run.Saw("FirstInit"), TimeSpan.FromSeconds(30)), run.State.AllText());
            Assert.True(File.Exists(Path.Combine(h.OutDir, "Android", "filler", "large.ab")));
            // Once the login bundle is loaded, a missing Login object means that the screen is
            // being held back and not that its files are still to come.
            Assert.True(run.Driver.StepUntilReal(() => ResourceManager.Instance.haveLoadDic.ContainsKey("ui/login.ab"), TimeSpan.FromSeconds(10)));
            run.Driver.Step(3);
            Assert.Null(SceneObject.Find("Login"));
            Assert.NotNull(SceneObject.Find("LoadingPart/Load/FirstAlertBox"));
            view.alertBox.Transform.Find("btn_rightcr").SceneObject.GetComponent<Button>().OnClick.Invoke();
            Assert.True(run.Driver.StepUntilReal(() => run.Driver.Engine.QuitRequested, TimeSpan.FromSeconds(5)));
            Assert.Null(view.alertBox);
            // The large file was there a moment ago, so its directory must have been removed by
            // the OK button.
            Assert.False(Directory.Exists(h.OutDir));
            EndScripts();
        }

        // This start uses the default lan network and meets no size prompt; with the update
        // directory gone it has to download again.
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
        // Nothing in this test presses confirm, so the run can finish only if this component
        // answers the prompt.
        run.Work.SceneObject.AddComponent<BootConsole>();
        Assert.True(run.Driver.StepUntilReal(() => run.Driver.Engine.QuitRequested, TimeSpan.FromSeconds(30)), run.State.AllText());
        // Exit code 0 together with the hand-over tells a finished start from one that quit early,
        // as cancelling the prompt does.
        Assert.Equal(0, run.Driver.Engine.ExitCode);
        Assert.True(run.HandedOver);
        Assert.False(((LoadingView)run.Work.LoadingView).sizeAlert.ActiveSelf);
        Assert.True(File.Exists(Path.Combine(h.OutDir, "Android", "filler", "large.ab")));
        EndScripts();
    }
}
