/*
 * Runs MainControl and MainLua on scripts written inside each test and checks loading, frame
 * updates, callbacks, shutdown, handle release and live reload. Boot puts the texts into the
 * static MainLua.LuaDic and adds MainControl, which starts the scripts at once unless a test
 * replaces the seam that the constructor installs. Scripts often answer by writing GameDefine
 * fields, which the test then reads, and console text is gathered by OnMessage and searched with
 * Lines. Much of this state is static, so ResetClassWide runs before and after each test.
 */
using Shell.Net;
using Shell.Boot;
using Shell.Map;
using Shell.Script;
using Shell.Sdk;

namespace Shell.Tests.Script;

public sealed class MainLuaTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("main-lua").FullName;
    private readonly List<(string text, LogType type)> console = new();
    /// <summary>
    /// Not readonly: the exit test disposes the driver early and sets this to null, so that Dispose
    /// does not do it twice.
    /// </summary>
    private HeadlessDriver driver;

    public MainLuaTests()
    {
        EngineConsole.Echo = false;
        // Comes before the settings below so that the reset cannot undo them.
        ResetClassWide();
        Log.IsGmShowLog = true;
        ScriptSeams.ScriptsWithoutCatalogue();
        // Attached before the driver is created, so messages logged during its start are collected
        // too.
        EngineConsole.MessageReceived += OnMessage;
        driver = new HeadlessDriver(new EngineOptions { DataDir = dir });
    }

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (console) console.Add((text, type));
    }

    public void Dispose()
    {
        driver?.Dispose();
        EngineConsole.MessageReceived -= OnMessage;
        EngineConsole.Echo = true;
        // Runs after the driver is gone, because its disposal still calls script shutdown
        // functions that may write the static fields being reset.
        ResetClassWide();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void ResetClassWide()
    {
        ShellState.ResetAll();
        FirstUtil.IsShowLog = false;
    }

    private MainControl Boot(string luaStart, params (string name, string text)[] modules)
    {
        // The texts must be in place before AddComponent, which may run LuaStart before it
        // returns. The returned control has a null mainLua if the catalogue is not ready yet.
        MainLua.LuaDic["LuaStart"] = luaStart;
        foreach (var (n, t) in modules) MainLua.LuaDic[n] = t;
        return new SceneObject("MainController").AddComponent<MainControl>();
    }

    private List<string> Lines(string part)
    {
        // ToList runs the query while the lock is held; a lazy result would read the list after
        // its release.
        lock (console) return console.Where(c => c.text.Contains(part)).Select(c => c.text).ToList();
    }

    /// <summary>
    /// GameName serves as a scratch text that scripts append to, so it records which functions ran
    /// and in what order.
    /// </summary>
    private static string Trace => GameDefine.GameName;

    [Fact]
    public void Loader_serves_each_text_once_and_require_answers_from_the_module_cache()
    {
        // Module m appends one letter each time its text runs, so the trace "m" proves that two
        // requires executed it once.
        var control = Boot("""
            local a = require 'm'
            local b = require 'm'
            same = rawequal(a, b)
            local astar = require 'astar'
            hasAstar = type(astar) == 'table'
            """, ("m", "GameDefine.GameName = GameDefine.GameName .. 'm' return {}"), ("unused", "return 1"));
        var env = control.mainLua.luaEnv;
        Assert.Equal("m", Trace);
        Assert.True(env.Eval<bool>("return same and hasAstar"));
        // The loader removes a text when it serves it; "unused" was never required and stays.
        Assert.False(MainLua.LuaDic.ContainsKey("m"));
        Assert.False(MainLua.LuaDic.ContainsKey("LuaStart"));
        Assert.True(MainLua.LuaDic.ContainsKey("unused"));
        // Once out of the cache, the text is gone for good: the loader fails.
        var r = env.Eval<string>("package.loaded.m = nil local ok, e = pcall(require, 'm') return tostring(ok) .. e");
        Assert.StartsWith("false", r);
        Assert.Contains("no script 'm'", r);
        Assert.Equal("m", Trace);
    }

    [Fact]
    public void Frames_reach_update_and_a_missing_late_update_does_nothing()
    {
        // Bad times are raised as errors, which the empty LuaException list would expose. No late
        // update is defined, so its absence is covered by the same check.
        Boot("""
            frames = 0
            function Update(t, real, dt)
              frames = frames + 1
              if dt <= 0 or t <= 0 then error('bad times') end
              GameDefine.tempAgentId = frames
            end
            """);
        driver.Step(3);
        Assert.Equal(3, GameDefine.tempAgentId);
        Assert.Empty(Lines("LuaException"));
    }

    [Fact]
    public void Missing_first_init_logs_one_debug_line_and_the_client_stays_up()
    {
        Boot("function Update() GameDefine.tempAgentId = GameDefine.tempAgentId + 1 end");
        var lines = Lines("FirstInit failed");
        Assert.Single(lines);
        // The prefix is cut off first, because it contains the word itself; the rest of the line
        // must name the missing function.
        Assert.Contains("FirstInit", lines[0]["FirstInit failed".Length..]);
        driver.Step(2);
        // The field starts at 1 here, and two updates bring it to 3.
        Assert.Equal(3, GameDefine.tempAgentId);
    }

    [Fact]
    public void First_init_runs_after_the_bindings_and_an_error_there_is_logged_only_as_debug()
    {
        // The assignment before the error stays in effect, so the trace shows that FirstInit ran
        // with GameDefine already reachable.
        Boot("function FirstInit() GameDefine.GameName = 'started' error('late boom') end");
        Assert.Equal("started", Trace);
        var lines = Lines("FirstInit failed");
        Assert.Single(lines);
        Assert.Contains("late boom", lines[0]);
    }

    [Fact]
    public void Exit_then_destruction_calls_destroy_game_twice_and_ondestroy_once()
    {
        Boot("""
            function DestroyGame() GameDefine.GameName = GameDefine.GameName .. 'D' end
            function ondestroy() GameDefine.GameName = GameDefine.GameName .. 'o' end
            """);
        driver.Step();
        driver.Dispose();
        driver = null;
        // The exit calls DestroyGame, then destruction calls ondestroy followed by DestroyGame
        // again, so a script's DestroyGame has to tolerate a second call.
        Assert.Equal("DoD", Trace);
        Assert.False(MainLua.Exists);
    }

    [Fact]
    public void An_error_in_lua_start_is_logged_with_traceback_and_the_host_keeps_running()
    {
        var control = Boot("""
            function Update() GameDefine.tempAgentId = 7 end
            local function inner() local t = nil return t.field end
            inner()
            """);
        var errors = Lines("LuaException");
        Assert.Single(errors);
        Assert.Contains("stack traceback", errors[0]);
        Assert.Contains("chunk", errors[0]);
        // "Update" was defined before the failure and is bound like any other global.
        driver.Step();
        Assert.Equal(7, GameDefine.tempAgentId);
        Assert.NotNull(control.mainLua);
    }

    [Fact]
    public void Client_command_is_trimmed_and_cleaned_before_it_reaches_the_scripts()
    {
        var control = Boot("""
            function SendClientCmd(cmd, p1, p2, p3, kind)
              GameDefine.GameName = cmd .. '|' .. p1 .. '|' .. p2 .. '|' .. p3 .. '|' .. kind
            end
            """);
        driver.Step();
        var cmd = control.SceneObject.GetComponent<ClientCmd>();
        cmd.Param1 = " 1\t35\r\n";
        cmd.RunNow = true;
        driver.Step();
        // The tab inside the text is removed as well as the outer white space, so " 1\t35\r\n"
        // becomes "135". Only Param1 is set by the test; the other values are the component's own.
        Assert.Equal("fly|135|83||0", Trace);
        // RunNow is a one-shot request, cleared once the command has been sent.
        Assert.False(cmd.RunNow);
    }

    [Fact]
    public void Messages_arrive_as_binary_safe_strings_with_their_socket_type()
    {
        var control = Boot("""
            function ListenerToc(bytes, kind)
              GameDefine.GameName = #bytes .. ':' .. bytes:byte(1) .. ',' .. bytes:byte(2) .. ',' .. bytes:byte(3) .. ':' .. kind
            end
            """);
        GameMessageListener.Deliver(new byte[] { 0, 255, 7 }, 2);   // as the codec delivers
        // Length 3 shows that the leading zero byte did not end the string, and byte 255 arriving
        // unchanged shows that the data was not treated as text.
        Assert.Equal("3:0,255,7:2", Trace);
    }

    [Fact]
    public void Pause_and_sdk_callbacks_reach_their_globals_and_a_second_host_is_refused()
    {
        var control = Boot("""
            function ApplicationPause(p) GameDefine.GameName = GameDefine.GameName .. (p and 'P' or 'R') end
            function AndroidCallBack(t) GameDefine.GameName = GameDefine.GameName .. 'a' .. t end
            function IosCallBack(t) GameDefine.GameName = GameDefine.GameName .. 'i' .. t end
            """);
        driver.Engine.SetPaused(true);
        driver.Engine.SetPaused(false);
        control.mainLua.AndroidCallBack("{}");
        control.mainLua.IosCallBack("1");
        Assert.Equal("PRa{}i1", Trace);
        // The second host gets no environment and does not replace the instance. Destroying it
        // must neither run the shutdown functions nor clear the first host's registration; only
        // destroying the first one does that.
        var second = new SceneObject("other").AddComponent<MainLua>();
        Assert.NotSame(second, MainLua.Instance);
        Assert.Null(second.luaEnv);
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.True(MainLua.Exists);
        Assert.Empty(Lines("DestroyGame failed"));
        EngineObject.DestroyImmediate(control.SceneObject);
        Assert.False(MainLua.Exists);
    }

    [Fact]
    public void Exit_app_falls_back_to_quitting_when_ending_the_process_fails()
    {
        // The hook is static, so it is put back in the finally block. Throwing from it keeps the
        // test process alive and forces the fallback.
        var previous = LuaCallCSharpUtil.EndProcess;
        LuaCallCSharpUtil.EndProcess = _ => throw new InvalidOperationException("not allowed here");
        try
        {
            Boot("function FirstInit() LuaCallCSharpUtil.ExitApp() end");
            // No frame is stepped: FirstInit runs inside Boot, so the request is already set.
            Assert.True(driver.Engine.QuitRequested);
        }
        finally
        {
            LuaCallCSharpUtil.EndProcess = previous;
        }
    }

    /// <summary>
    /// Plays both the Java runtime and the activity: CurrentActivity returns the object itself, so
    /// calls made on the activity land in one list as "method(arg,arg)".
    /// </summary>
    private sealed class FakeActivity : IJavaRuntime, IJavaObject
    {
        public readonly List<string> Calls = new();
        public IJavaClass LoadClass(string className) => null;
        public IJavaObject CurrentActivity() => this;
        public void Call(string method, params object[] args) => Calls.Add(method + "(" + string.Join(",", args) + ")");
    }

    [Fact]
    public void Android_calls_from_scripts_reach_the_activity()
    {
        var activity = new FakeActivity();
        // The fake is installed before the SDK instance is reset and the scripts start, so that
        // FirstInit's calls already reach it.
        JavaBridge.Runtime = activity;
        AndroidSdkZef.ResetInstance();
        try
        {
            Boot("""
                function FirstInit()
                  LuaCallCSharpUtil.CallAndroidFunc('{"k":1}')
                  LuaCallCSharpUtil.CallSpecialAndroidFunc('share', {'title', 3})
                end
                """);
            // The Lua table {'title', 3} is spread into separate arguments, and its integer stays
            // an integer.
            Assert.Equal(new[] { "CallAndroidFunc({\"k\":1})", "share(title,3)" }, activity.Calls);
        }
        finally
        {
            JavaBridge.Runtime = null;
            AndroidSdkZef.ResetInstance();
        }
    }

    [Fact]
    public void The_astar_module_finds_paths_on_a_loaded_grid()
    {
        // The text gives width 4, height 2 and eight cells. The numbers fit cells of half a unit
        // stored row by row: the 1 at index 6 is column 2, row 1, which contains (1.4, 0.6), and
        // the target (1.9, 0.1) falls into cell 3,0.
        var control = Boot("""
            local astar = require 'astar'
            loaded = astar.loadText('4,2,00000010')
            local p = astar.findPath(0.1, 0.1, 1.9, 0.1, 1)
            path = table.concat(p, ',')
            blocked = astar.isBlock(1.4, 0.6, 1)
            size = astar.width() .. 'x' .. astar.height()
            """);
        var env = control.mainLua.luaEnv;
        Assert.True(env.Eval<bool>("return loaded and blocked"));
        Assert.Equal("4x2", env.Eval<string>("return size"));
        Assert.Equal("3,0", env.Eval<string>("return path"));   // a clear line: the end waypoint only
    }

    [Fact]
    public void The_tick_every_100_frames_releases_objects_scripts_dropped()
    {
        var control = Boot("""
            n = 0
            function Update()
              n = n + 1
              if n == 1 then for i = 1, 20 do SceneObject('t' .. i) end end
              if n == 50 then collectgarbage() end
            end
            """);
        var env = control.mainLua.luaEnv;
        // The script collected at frame 50, yet all 20 handles are still counted after 99 frames:
        // Lua's collection alone does not release them, the tick at frame 100 does.
        driver.Step(99);
        Assert.True(env.LiveObjectCount >= 20);
        driver.Step();
        Assert.True(env.LiveObjectCount < 20);
    }

    [Fact]
    public void Catalogue_ready_creates_the_host_once()
    {
        Action ready = null;
        int served = -1;
        // Replaces the catalogue seam and keeps its ready callback, so the test decides when the
        // catalogue is complete. The count is taken inside the call because the list is emptied by
        // the time Boot returns.
        ScriptSeams.InitFileDic = (app, sd, server, release, r) => { served = app.Count; ready = r; };
        FirstResource._appFileDic["a.ab"] = "1";
        FirstUtil.OutVersion = "1.0.7";
        FirstUtil.SDKName = "desk";
        FirstUtil.CurrLang = "zh";
        var control = Boot("function FirstInit() GameDefine.tempAgentId = GameDefine.tempAgentId + 10 end");
        Assert.Null(control.mainLua);
        Assert.Equal(1, served);
        Assert.Empty(FirstResource._appFileDic);
        // The values set on FirstUtil have been carried over to the classes used after boot,
        // before the catalogue is ready.
        Assert.Equal(("1.0.7", "desk", "zh"), (Global.OutVersion, GameDefine.SDKName, GameDefine.CurrLang));
        Assert.Equal(1 << 5, GameSetting.LAYER_MASK_UI);
        ready();
        ready();
        Assert.NotNull(control.mainLua);
        // The field starts at 1 and each FirstInit adds 10, so a host started twice by the second
        // ready call would give 21.
        Assert.Equal(11, GameDefine.tempAgentId);
        Assert.NotNull(control.SceneObject.GetComponent<ClientCmd>());
    }

    /// <summary>Steps frames until the condition holds; file-change notices arrive on their own thread.</summary>
    private void StepUntil(Func<bool> done)
    {
        // Gives up after ten seconds without failing; the assertion that follows the call reports
        // the missing change.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            driver.Step(1);
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Saved_scripts_are_reloaded_with_the_hook_called_and_a_syntax_error_keeps_the_old_code()
    {
        var src = Path.Combine(dir, "lua");
        Directory.CreateDirectory(Path.Combine(src, "main"));
        Directory.CreateDirectory(Path.Combine(src, "ui"));
        // Value calls require each time instead of keeping the table, so it returns whatever
        // module is in the cache at that moment.
        File.WriteAllText(Path.Combine(src, "main", "LuaStart.lua"), """
            reloaded = {}
            function OnScriptReload(name) reloaded[#reloaded + 1] = name end
            function Value() return require('ui.Panel').v end
            require 'ui.Panel'
            """);
        var panel = Path.Combine(src, "ui", "Panel.lua");
        File.WriteAllText(panel, "return { v = 1 }");
        using var folder = new DevScriptFolder(src);
        // Must be set before Boot, and cleared in the finally block because it is static and would
        // redirect the scripts of later tests.
        MainLua.DevScripts = folder;
        try
        {
            // The text passed here would raise an error if it ran, which shows that the folder
            // takes precedence over LuaDic.
            var env = Boot("error('the script table is not used')").mainLua.luaEnv;
            Assert.Equal(1L, env.Eval<long>("return Value()"));

            File.WriteAllText(panel, "return { v = 2 }");
            StepUntil(() => env.Eval<long>("return #reloaded") > 0);
            // The module name is built from the path: ui/Panel.lua becomes ui.Panel.
            Assert.Equal("ui.Panel", env.Eval<string>("return reloaded[1]"));
            Assert.Equal(2L, env.Eval<long>("return Value()"));

            File.WriteAllText(panel, "return { v = ");
            var host = MainLua.Instance;
            StepUntil(() => host.LastReloadError != null);
            Assert.StartsWith("ui.Panel: ", host.LastReloadError);
            Assert.Equal(2L, env.Eval<long>("return Value()"));
            Assert.NotEmpty(Lines("script reload failed, the old code keeps running: ui.Panel"));

            // A runtime error while the module runs again also keeps the old module.
            File.WriteAllText(panel, "error('broken on load')");
            // Waits for this particular text, because LastReloadError still holds the syntax error
            // from the step before and a null check would pass at once.
            StepUntil(() => host.LastReloadError?.Contains("broken on load") == true);
            Assert.Equal(2L, env.Eval<long>("return Value()"));

            File.WriteAllText(panel, "return { v = 3 }");
            // A successful reload clears the last error, which makes null the sign that the new
            // code is in.
            StepUntil(() => host.LastReloadError == null);
            Assert.Equal(3L, env.Eval<long>("return Value()"));
        }
        finally
        {
            MainLua.DevScripts = null;
        }
    }

    [Fact]
    public void The_handle_report_names_what_scripts_hold_and_where_they_took_it_until_they_drop_it()
    {
        var env = Boot("function Take() held = SceneObject('held') end\nfunction Drop() held = nil end").mainLua.luaEnv;
        // Switched on before Take runs, so that the place is recorded when the handle is made.
        env.TrackHandleOrigins = true;
        int before = env.HandleCounts().FirstOrDefault(c => c.Type == "SceneObject").Count;
        env.CallGlobal("Take");

        var held = Assert.Single(env.HeldHandles(), h => h.Description == "held");
        Assert.Equal("SceneObject", held.Type);
        Assert.Equal("LuaStart:1", held.Origin);
        // Compared with the earlier count, since other scene objects may already be held.
        Assert.Equal(before + 1, env.HandleCounts().First(c => c.Type == "SceneObject").Count);

        // Drop only clears the global; the handle leaves the report after Lua has collected the
        // userdata and the release has run.
        env.CallGlobal("Drop");
        env.FullCollect();
        env.ReleaseUnreferenced();
        Assert.DoesNotContain(env.HeldHandles(), h => h.Description == "held");
        Assert.True(env.MemoryBytes > 0);
    }
}
