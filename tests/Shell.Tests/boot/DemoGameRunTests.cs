using System.Net;
using Client;
using DevServer.Game;
using DevServer;
using Shell.Boot;
using Raylib_cs;
using Shell.Common;
using Shell.Desktop.Input;
using Shell.Net;
using Shell.Platform.UI;
using Shell.Script;

namespace Shell.Tests.Boot;

/// <summary>The demo game played end to end through its real scripts with a scripted pointer and keyboard.</summary>
public sealed class DemoGameRunTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DemoBoot boot;

    public DemoGameRunTests(DemoRelease demo) => boot = new DemoBoot(demo);

    public void Dispose()
    {
        DemoBoot.EndScripts();
        boot.Dispose();
        ShellState.ResetAll();
    }

    [Fact]
    public void The_demo_game_from_login_through_chat_shop_and_reconnect_with_its_reports_at_the_collector()
    {
        string keyFile = Shell.Tests.Net.TestKeys.DemoKeyFile();
        var serverLog = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var game = GameServer.FromKeyFile(keyFile, serverLog.Enqueue);
        int port = game.Start(IPAddress.Loopback, 0);
        CProto.SetKey(null);
        try
        {
            // A refused check file gives the start-up's report; reports go to the dev collector under its key.
            boot.Server.Faults.Arm("check.txt", FaultKind.Status500, 1);
            using var run = boot.BootScripts(o =>
            {
                o.Extra[ApmReporter.ReportUrlSetting] = boot.Server.ReportEndpoint;
                o.Extra["game-server"] = "127.0.0.1:" + port;
                o.Extra[NetKey.ConfigName] = keyFile;
                o.Language = "zh-CN";
            });
            var d = run.Driver;
            string Seen() => run.Work.shownText + "\n" + run.State.AllText();
            Assert.True(d.StepUntilReal(() => SceneObject.Find("Login/image_panel/btn_login") != null, TimeSpan.FromSeconds(30)), Seen());
            Assert.Equal("演示 Demo", DemoScreens.TextOf("Login/Text_title"));

            // The simulation's cancel and failure answers show their texts and keep the login screen.
            foreach (var (side, shown) in new[] { ("btn_cancel", "登录已取消（代码 -2：cancel）"), ("btn_fail", "登录失败（代码 -1：fail）") })
            {
                DemoScreens.Click(d, "Login/" + side);
                DemoScreens.Click(d, "Login/image_panel/btn_login");
                Assert.Equal(shown, DemoScreens.TextOf("Login/image_panel/Text_info"));
            }
            Assert.Null(SceneObject.Find("Lobby"));

            // A login shows the user the SDK answered with, then the lobby opens under that name.
            DemoScreens.Click(d, "Login/image_panel/btn_login");
            Assert.Matches(@"^登录成功\n名字：勇者（u_001）\n令牌：[0-9a-f]{32}$", DemoScreens.TextOf("Login/image_panel/Text_info"));
            Assert.True(d.StepUntilReal(() => SceneObject.Find("Lobby") != null, TimeSpan.FromSeconds(10)), Seen());
            d.Step();
            Assert.Null(SceneObject.Find("Login"));
            Assert.True(d.StepUntilReal(() => DemoScreens.TextOf("Lobby/Text_status").StartsWith("已连接 127.0.0.1:" + port), TimeSpan.FromSeconds(10)), Seen());
            Assert.Matches(@"（勇者[0-9A-F]{4}）$", DemoScreens.TextOf("Lobby/Text_status"));

            // Typed chat: a click gives the field the keyboard, Enter sends, the server relays it back.
            // Markup in a typed line is shown, not run.
            DemoScreens.Click(d, "Lobby/input_chat");
            DemoScreens.TypeAndEnter(d, "大家好 <a=x>hi</a>");
            var field = SceneObject.Find("Lobby/input_chat").GetComponent<InputField>();
            Assert.Equal("", field.Text);
            Assert.True(d.StepUntilReal(() => DemoScreens.TextOf("Lobby/image_messages/Text_messages").Contains("大家好"), TimeSpan.FromSeconds(10)), Seen());
            Assert.Matches(@"^<color=#7FD0FF>勇者[0-9A-F]{4}</color>：大家好 ＜a=x＞hi＜/a＞$", DemoScreens.TextOf("Lobby/image_messages/Text_messages"));
            Assert.Equal(1, game.RelayedFrames);
            // A long press on the sender's name shows the player's card, and its release leaves it there.
            void LongPress(SceneObject link)
            {
                var input = d.Engine.UI.Input;
                DemoScreens.Click(d, link);
                Assert.StartsWith("玩家名片：", DemoScreens.TextOf("Lobby/image_notice/Text_card"));
                input.Feed(DemoBoot.Centre(link), 1);
                d.Step(40);
                Assert.Matches(@"^玩家资料（长按）：勇者[0-9A-F]{4}\n", DemoScreens.TextOf("Lobby/image_notice/Text_card"));
                input.Feed(DemoBoot.Centre(link), 0);
                d.Step();
                Assert.Matches(@"^玩家资料（长按）：", DemoScreens.TextOf("Lobby/image_notice/Text_card"));
            }
            LongPress(SceneObject.Find("Lobby/image_messages/Text_messages/link_0"));

            // Enter on an empty field sends nothing.
            DemoScreens.TypeAndEnter(d, "");
            d.Step(30);
            Assert.Equal(1, game.RelayedFrames);

            // A second line lays the chat out again: the first line's name still answers a long press.
            DemoScreens.Click(d, "Lobby/btn_send");
            Assert.True(d.StepUntilReal(() => game.RelayedFrames == 2 && SceneObject.Find("Lobby/image_messages/Text_messages/link_1") != null, TimeSpan.FromSeconds(10)), Seen());
            d.Step(2);
            LongPress(SceneObject.Find("Lobby/image_messages/Text_messages/link_0"));

            // The shop pays through the simulated SDK and shows the answer.
            DemoScreens.Click(d, "Lobby/btn_shop");
            Assert.Equal("购买成功：新春礼包（¥30）", DemoScreens.TextOf("Lobby/image_notice/Text_card"));

            // A newer release published while the client runs: the lobby finds it, offers it, fetches it with its
            // count and size, runs the changed scripts again and shows what it brought.
            var offer = SceneObject.Find("Lobby/btn_hotupdate");
            Assert.False(offer.ActiveSelf);
            var releaseDir = boot.Server.ReleaseDir;
            Assert.Equal("published 1.0.2 (signature verified)", ReleasePublisher.Publish(boot.Server, null, out _));
            Assert.True(d.StepUntilReal(() => offer.ActiveSelf, TimeSpan.FromSeconds(15)), Seen());
            Assert.Matches(@"^发现新版本 1\.0\.2：3 个文件，共 0\.4[0-9] MB$", DemoScreens.TextOf("Lobby/Text_hotupdate"));
            var progress = new List<string>();
            // One refused answer for the new bundle: the hot update tries it again and goes on.
            boot.Server.Faults.Arm("1.0.2/Android/filler/next.ab", FaultKind.Status500, 1);
            DemoScreens.Click(d, offer);
            Assert.True(d.StepUntilReal(() =>
            {
                var shown = DemoScreens.TextOf("Lobby/Text_hotupdate");
                if (progress.LastOrDefault() != shown) progress.Add(shown);
                return shown == "新内容已就绪（版本 1.0.2）";
            }, TimeSpan.FromSeconds(20)), Seen() + "\n" + string.Join("\n", progress));
            Assert.Contains(progress, p => p.StartsWith("正在下载：0/3 个文件，0.00 MB/0.4"));
            Assert.Contains("新版本上线：河边来了一位新的商人", DemoScreens.TextOf("Lobby/image_notice/Text_notice"));
            Assert.Equal("资源版本：1.0.2", DemoScreens.TextOf("Lobby/Text_version"));
            Assert.Equal("1.0.2", MainLua.Instance.luaEnv.Eval<string>("return Global.OutVersion"));
            Assert.True(run.Saw("script reloaded: GameConfig"), Seen());
            Assert.True(run.Saw("filler/next.ab download error: HTTP/1.1 500"), Seen());
            Assert.Equal("version=1.0.2", boot.H.ReadOut("version.txt"));
            Assert.Equal("1", boot.H.ReadOut("initPack.txt"));
            var held = Shell.Boot.FileList.Parse(boot.H.ReadOut("filelist.txt"), new(), "out", 0);
            var next = Shell.Boot.FileList.Parse(File.ReadAllText(Path.Combine(releaseDir, "1.0.2", "filelist.txt")), new(), "next", 0);
            foreach (var path in new[] { "Android/lua/lua_config.ab", "Android/filler/next.ab" }) Assert.Equal(next[path], held[path]);
            boot.H.AssertFileListHonest();
            // The map has the marker the new version brought.
            DemoScreens.Click(d, "Lobby/MapEntry/btn_map");
            Assert.True(d.StepUntilReal(() => SceneObject.Find("MapScene/Markers/news_1") != null, TimeSpan.FromSeconds(10)), Seen());
            Assert.Equal(300002, SceneObject.Find("MapScene/Markers/news_1").GetComponent<Shell.Map.ObjInfo>().TypeId);
            // The joystick dragged up and to the right walks the player that way; let go, the player stops.
            var stickInput = d.Engine.UI.Input;
            var player = SceneObject.Find("MapScene/Player/player").Transform;
            var start = player.Position;
            var pad = DemoBoot.Centre(SceneObject.Find("MapScene/Hud/Joystick"));
            stickInput.Feed(pad, 1);
            d.Step();
            foreach (int k in new[] { 10, 30, 60 })
            {
                stickInput.Feed(pad + new System.Numerics.Vector2(k, k), 1);
                d.Step();
            }
            d.Step(60);
            Assert.True(player.Position.X > start.X + 1 && player.Position.Z > start.Z + 1, $"{start} → {player.Position}");
            stickInput.Feed(pad + new System.Numerics.Vector2(60, 60), 0);
            d.Step();
            var stopped = player.Position;
            d.Step(30);
            Assert.Equal(stopped, player.Position);
            DemoScreens.Click(d, "MapScene/Hud/btn_back");
            Assert.True(d.StepUntilReal(() => SceneObject.Find("MapScene") == null, TimeSpan.FromSeconds(5)), Seen());

            // A version whose signature does not hold is refused with a clear line, on screen and in the log.
            var forged = Path.Combine(releaseDir, "1.0.3");
            BootHarness.CopyDir(Path.Combine(releaseDir, "1.0.2"), forged);
            var manifest = Path.Combine(forged, "release.json");
            File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"version\": \"1.0.2\"", "\"version\": \"1.0.3\""));
            Assert.StartsWith("published 1.0.3 (WARNING: signature does NOT verify", ReleasePublisher.Publish(boot.Server, null, out _));
            Assert.True(d.StepUntilReal(() => DemoScreens.TextOf("Lobby/Text_hotupdate") == "新版本 1.0.3 未通过签名校验，已拒绝", TimeSpan.FromSeconds(15)), Seen());
            Assert.True(run.Saw("release 1.0.3 refused: release signature does not match the release key"), Seen());
            Assert.False(offer.ActiveSelf);
            Assert.Equal("version=1.0.2", boot.H.ReadOut("version.txt"));

            // A dropped connection: the lobby says it reconnects, resumes the same session, and chat goes on.
            string SessionId() => MainLua.Instance.luaEnv.Eval<string>("return require('GameNet').sessionId()");
            string session = SessionId();
            Assert.Matches("^[0-9a-f]{32}$", session);
            game.DropConnections();
            Assert.True(d.StepUntilReal(() => DemoScreens.TextOf("Lobby/Text_status").StartsWith("重新连接…"), TimeSpan.FromSeconds(10)), Seen());
            Assert.True(d.StepUntilReal(() => DemoScreens.TextOf("Lobby/Text_status").StartsWith("已连接"), TimeSpan.FromSeconds(10), 0.25f), Seen());
            Assert.Equal(session, SessionId());
            Assert.Equal(1, game.SessionCount);
            DemoScreens.Click(d, "Lobby/input_chat");
            DemoScreens.TypeAndEnter(d, "又回来了");
            Assert.True(d.StepUntilReal(() => DemoScreens.TextOf("Lobby/image_messages/Text_messages").Contains("又回来了"), TimeSpan.FromSeconds(10)), Seen());

            // The window's F6 cuts the connection from the client's side with a reset, as a lost network
            // would: the server sees a failed read, not a goodbye, and the same session comes back.
            ScriptCommandKeys.Apply(k => k == KeyboardKey.F6);
            Assert.True(run.Saw("GameNet: F6 dropped the connection"), Seen());
            Assert.True(d.StepUntilReal(() => DemoScreens.TextOf("Lobby/Text_status").StartsWith("重新连接…"), TimeSpan.FromSeconds(10)), Seen());
            Assert.True(d.StepUntilReal(() => DemoScreens.TextOf("Lobby/Text_status").StartsWith("已连接"), TimeSpan.FromSeconds(10), 0.25f), Seen());
            Assert.Equal(session, SessionId());
            Assert.Equal(1, game.SessionCount);
            Assert.Contains(serverLog, l => l.Contains("closed: read failed: ConnectionReset"));
            DemoScreens.Click(d, "Lobby/input_chat");
            DemoScreens.TypeAndEnter(d, "按键断线后");
            Assert.True(d.StepUntilReal(() => DemoScreens.TextOf("Lobby/image_messages/Text_messages").Contains("按键断线后"), TimeSpan.FromSeconds(10)), Seen());

            // A server away for 30 s of game time: a clear message and a retry button, which tries again.
            var retry = SceneObject.Find("Lobby/btn_retry");
            Assert.False(retry.ActiveSelf);
            game.Stop();
            Assert.True(d.StepUntilReal(() => retry.ActiveSelf, TimeSpan.FromSeconds(20), 0.5f), Seen());
            Assert.Equal($"服务器 127.0.0.1:{port} 30 秒没有回应，请检查网络后重试", DemoScreens.TextOf("Lobby/Text_status"));
            DemoScreens.Click(d, retry);
            Assert.False(retry.ActiveSelf);
            Assert.StartsWith("重新连接…", DemoScreens.TextOf("Lobby/Text_status"));

            // An error the scripts log, and a script error raised with the window's F7, become error records
            // at the collector, beside the start-up's report.
            Assert.True(MainLua.Instance.luaEnv.DoString("Log.Error('demo: an error record on purpose')"));
            ScriptCommandKeys.Apply(k => k == KeyboardKey.F7);
            BootState.WaitReportsSent();
            var until = DateTime.UtcNow.AddSeconds(10);
            bool Posted(string text) => boot.Server.Reports.All.Any(p => p.Fields.GetValueOrDefault("code_msg", "").Contains(text));
            while (!(Posted("an error record on purpose") && Posted("an error raised on purpose (F7)")) && DateTime.UtcNow < until) Thread.Sleep(20);
            var posts = boot.Server.Reports.All;
            Assert.Contains(posts, p => p.Fields["code"] == RecordType.SystemError.ToString() && p.Fields["code_msg"].Contains("an error record on purpose"));
            Assert.Contains(posts, p => p.Fields["code"] == RecordType.SystemError.ToString() && p.Fields["code_msg"].Contains("an error raised on purpose (F7)")
                                        && p.Fields["code_msg"].Contains("stack traceback"));
            Assert.Contains(posts, p => p.Fields["code"] == MsgType.DownLoadNetFileFail.ToString() && p.Fields["code_msg"].Contains("check.txt"));
            Assert.All(posts, p => Assert.Equal(boot.Server.ReportKey, p.Key));

            // Every button went through the click-sound hook into the demo's sound bank.
            Assert.True(run.Saw("Sound: bank ui loaded"), Seen());
            // The one script error is the raised one.
            lock (run.State.Lines)
                Assert.Single(run.State.Lines, l => l.type == LogType.Error && l.text.StartsWith("LuaException", StringComparison.Ordinal));
            Assert.True(run.Saw("an error raised on purpose (F7)"), Seen());
        }
        finally
        {
            CProto.SetKey(null);
            // The release folder is the class's: the forged version goes again.
            try { Directory.Delete(Path.Combine(boot.Server.ReleaseDir, "1.0.3"), true); } catch (DirectoryNotFoundException) { }
        }
    }

    [Fact]
    public void A_second_start_after_the_in_game_download_shows_its_news_and_fetches_nothing_again()
    {
        void Options(EngineOptions o)
        {
            o.Extra["auto-login"] = "1";
            o.Language = "zh-CN";
        }
        var nextDir = Path.Combine(boot.Server.ReleaseDir, "1.0.2");
        using (var run = boot.BootScripts(Options))
        {
            var d = run.Driver;
            string Seen() => run.Work.shownText + "\n" + run.State.AllText();
            Assert.True(d.StepUntilReal(() => SceneObject.Find("Lobby") != null, TimeSpan.FromSeconds(30)), Seen());
            var offer = SceneObject.Find("Lobby/btn_hotupdate");
            Assert.Equal("published 1.0.2 (signature verified)", ReleasePublisher.Publish(boot.Server, null, out _));
            Assert.True(d.StepUntilReal(() => offer.ActiveSelf, TimeSpan.FromSeconds(15), 0.25f), Seen());
            DemoScreens.Click(d, offer);
            Assert.True(d.StepUntilReal(() => DemoScreens.TextOf("Lobby/Text_hotupdate") == "新内容已就绪（版本 1.0.2）", TimeSpan.FromSeconds(20)), Seen());
            DemoBoot.EndScripts();
        }
        ShellState.ResetAll();
        Assert.Equal("version=1.0.2", boot.H.ReadOut("version.txt"));

        // Any file of 1.0.2 asked for again would use up its armed refusal.
        var files = Shell.Boot.FileList.Parse(File.ReadAllText(Path.Combine(nextDir, "filelist.txt")), new(), "next", 0).Keys
            .Select(f => "1.0.2/" + f).ToList();
        Assert.Contains("1.0.2/Android/filler/next.ab", files);
        foreach (var f in files) boot.Server.Faults.Arm(f, FaultKind.Status500, 1);
        try
        {
            using var run = boot.BootScripts(Options);
            var d = run.Driver;
            string Seen() => run.Work.shownText + "\n" + run.State.AllText();
            Assert.True(d.StepUntilReal(() => SceneObject.Find("Lobby") != null, TimeSpan.FromSeconds(30)), Seen());
            d.Step(2);
            Assert.Equal(0, run.Work.needCount);
            Assert.Contains("新版本上线：河边来了一位新的商人", DemoScreens.TextOf("Lobby/image_notice/Text_notice"));
            Assert.Equal("资源版本：1.0.2", DemoScreens.TextOf("Lobby/Text_version"));
            // Long enough for the lobby's version checks: the version it holds is not offered again.
            d.Step(40, 0.25f);
            Assert.False(SceneObject.Find("Lobby/btn_hotupdate").ActiveSelf, DemoScreens.TextOf("Lobby/Text_hotupdate"));

            DemoScreens.Click(d, "Lobby/MapEntry/btn_map");
            Assert.True(d.StepUntilReal(() => SceneObject.Find("MapScene/Markers/news_1") != null, TimeSpan.FromSeconds(10)), Seen());
            d.Step(2);
            var markers = SceneObject.Find("MapScene/Markers").Transform;
            // The map's own merchant stays; the one the new version brought stands once at its place.
            var merchants = Enumerable.Range(0, markers.ChildCount).Select(i => markers.GetChild(i))
                .Where(t => t.SceneObject.GetComponent<Shell.Map.ObjInfo>()?.TypeId == 300002).ToList();
            var brought = Assert.Single(merchants, t => t.SceneObject.Name.StartsWith("news_"));
            Assert.Equal("news_1", brought.SceneObject.Name);
            Assert.True(System.Numerics.Vector3.Distance(new(13.2f, 0, 8.2f), brought.LocalPosition) < 0.01f, brought.LocalPosition.ToString());
            Assert.DoesNotContain(merchants, t => t != brought && System.Numerics.Vector3.Distance(t.LocalPosition, brought.LocalPosition) < 0.01f);
            Assert.All(files, f => Assert.True(boot.Server.Faults.IsArmed(f), f + " was fetched again"));
            Assert.False(run.Saw("LuaException"), Seen());
            DemoBoot.EndScripts();
        }
        finally { boot.Server.Faults.Clear(); }
    }

    [Fact]
    public void The_chat_panel_shows_the_newest_line_when_long_lines_wrap()
    {
        using var run = boot.BootScripts(o =>
        {
            o.Extra["auto-login"] = "1";
            o.Language = "zh-CN";
        });
        var d = run.Driver;
        Assert.True(d.StepUntilReal(() => SceneObject.Find("Lobby") != null, TimeSpan.FromSeconds(30)), run.State.AllText());
        d.Step(2);
        Assert.True(MainLua.Instance.luaEnv.DoString(
            "local L = require('Lobby'); for i = 1, 10 do L.addLine('line ' .. i) end; L.addLine(string.rep('很长的一行 ', 30)); L.addLine('newest')"));
        d.Step(2);
        var chat = SceneObject.Find("Lobby/image_messages/Text_messages").GetComponent<Text>();
        Assert.EndsWith("newest", chat.Value);
        Assert.True(chat.PreferredHeight <= chat.RectTransform.Size.Y, $"{chat.PreferredHeight:0} high in {chat.RectTransform.Size.Y:0}");
    }

    // Every button's label in the lobby (the hidden hot update offer too) fits its button and is in the language chosen.
    [Theory]
    [InlineData("en")]
    [InlineData("zh-CN")]
    public void The_lobby_buttons_show_their_whole_labels(string language)
    {
        using var run = boot.BootScripts(o =>
        {
            o.Extra["auto-login"] = "1";
            o.Language = language;
        });
        var d = run.Driver;
        SceneObject lobby = null;
        Assert.True(d.StepUntilReal(() => (lobby = SceneObject.Find("Lobby")) != null, TimeSpan.FromSeconds(30)), run.State.AllText());
        d.Step(2);
        var labels = lobby.GetComponentsInChildren<Button>(includeInactive: true)
            .Select(b => b.SceneObject.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault())
            .Where(t => t != null && !string.IsNullOrEmpty(t.Value)).ToList();
        Assert.Contains(labels, t => t.SceneObject.Transform.Parent.SceneObject.Name == "btn_hotupdate");
        foreach (var t in labels)
        {
            var box = t.RectTransform.Size;
            float width = t.LayoutGenerator.GetPreferredWidth(t.Value, t.GetGenerationSettings(box)) / t.PixelsPerUnit;
            Assert.True(width <= box.X, $"\"{t.Value}\" is {width:0} wide in a {box.X:0} button");
            Assert.Equal(language != "en", System.Text.RegularExpressions.Regex.IsMatch(t.Value, @"\p{IsCJKUnifiedIdeographs}"));
        }
    }

    [Fact]
    public void A_lobby_rebuilt_after_a_saved_script_keeps_its_controls_working()
    {
        using var dir = new TempDir();
        var scripts = Path.Combine(dir.Path, "lua");
        BootHarness.CopyDir(Path.Combine(TestDirs.RepoRoot, "demo", "lua"), scripts);
        using var folder = new DevScriptFolder(scripts);
        MainLua.DevScripts = folder;
        try
        {
            using var run = boot.BootScripts(o =>
            {
                o.Extra["auto-login"] = "1";
                o.Language = "zh-CN";
            });
            var d = run.Driver;
            string Seen() => run.Work.shownText + "\n" + run.State.AllText();
            Assert.True(d.StepUntilReal(() => SceneObject.Find("Lobby") != null, TimeSpan.FromSeconds(30)), Seen());

            // Saved right after the lobby opened, while its effects still load for the screen that goes.
            var texts = Path.Combine(scripts, "Texts.lua");
            File.WriteAllText(texts, File.ReadAllText(texts));
            Assert.True(d.StepUntilReal(() => run.Saw("LuaStart reloaded Texts"), TimeSpan.FromSeconds(10)), Seen());
            d.Step();
            DemoScreens.Click(d, "Lobby/btn_shop");
            Assert.Equal("购买成功：新春礼包（¥30）", DemoScreens.TextOf("Lobby/image_notice/Text_card"));
            Assert.False(run.Saw("LuaException"), Seen());
        }
        finally { MainLua.DevScripts = null; }
    }
}
