/*
 * Exercises LuaEnv through short scripts: conversion of texts and numbers, choice of overloads,
 * errors passing between natives and scripts, coroutines, object handles, lists and function
 * binding. The natives sit in a Probe table and can add, fail, force a collection or call back
 * into the script. Errors inside script callbacks end up in the errors list through ErrorSink,
 * while a failing Eval chunk throws LuaScriptException. xUnit creates and disposes the class for
 * each test case, so environment, driver and directory are not shared between cases.
 */
using System.Numerics;
using Shell.Platform.Lua;
using Shell.Script;

namespace Shell.Tests.Script;

public sealed class LuaEnvTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lua-env").FullName;
    private readonly HeadlessDriver driver;
    private readonly List<string> errors = new();
    private readonly LuaEnv env;

    public LuaEnvTests()
    {
        EngineConsole.Echo = false;
        driver = new HeadlessDriver(new EngineOptions { DataDir = dir });
        // Pick is registered three times under one name, so each call has to be resolved from its
        // arguments. Collect forces a managed collection in the middle of a native call, which
        // would expose a delegate or object the bridge failed to keep alive.
        env = new LuaEnv(b => b.Static("Probe")
            .Static("Add", Overloads.Func<double, double, double>((a, c) => a + c))
            .Static("Fail", Overloads.Action(() => throw new InvalidOperationException("native said no")))
            .Static("Collect", Overloads.Action(() => { GC.Collect(); GC.WaitForPendingFinalizers(); }))
            .Static("Pick", Overloads.Func<int, string>(i => "int"))
            .Static("Pick", Overloads.Func<string, string>(s => "text"))
            .Static("Pick", Overloads.Func<int, int, string>((i, j) => "two"))
            .Static("Call", Overloads.Action<Action>(a => a())));
        env.ErrorSink = errors.Add;
    }

    public void Dispose()
    {
        // Torn down in reverse order of creation; the directory goes last because the driver uses
        // it as its data directory.
        env.Dispose();
        driver.Dispose();
        EngineConsole.Echo = true;
        // A file still held open must not turn a passed test into a failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Texts_cross_the_bridge_as_utf8()
    {
        env.SetGlobal("s", "你好，世界");
        Assert.Equal("你好，世界", env.Eval<string>("return s"));
        // Lua's # counts bytes: five characters of three UTF-8 bytes each make 15.
        Assert.Equal(15, env.Eval<int>("return #s"));
    }

    [Fact]
    public void Overloads_are_chosen_by_count_and_type()
    {
        Assert.Equal("int", env.Eval<string>("return Probe.Pick(1)"));
        Assert.Equal("text", env.Eval<string>("return Probe.Pick('a')"));
        Assert.Equal("two", env.Eval<string>("return Probe.Pick(1, 2)"));
        // A boolean fits neither the int nor the string form and must be refused rather than
        // coerced.
        var e = Assert.Throws<LuaScriptException>(() => env.Eval<string>("return Probe.Pick(true)"));
        Assert.Contains("no form of Probe.Pick", e.Message);
    }

    [Theory]
    // Raised at the line of the script that called the native, as error(message, 2) would be.
    [InlineData("local ok, e = pcall(function()\n Probe.Fail()\n end) return e", "t:2: native said no")]
    [InlineData("local function f() return Probe.Add('x', 1) end local ok, e = pcall(f) return e", "t:1: bad argument #1 (number expected, got string)")]
    // Called by a C function (pcall itself): caught there, and nothing is raised later.
    [InlineData("local ok, e = pcall(Probe.Fail) local after = Probe.Add(1, 2) return tostring(ok) .. ' ' .. e .. ' ' .. after", "false native said no 3.0")]
    [InlineData("local co = coroutine.wrap(function() Probe.Fail() end) local ok, e = pcall(co) return e", "t:1: native said no")]
    // Inside a callback run by a native: that call reports it, and the native goes on.
    [InlineData("local ok = pcall(Probe.Call, function() Probe.Fail() end) return tostring(ok)", "true")]
    // A native gives as many results as it declares, and fewer arguments arrive as nil.
    [InlineData("return select('#', Probe.Add(1, 2)) .. ' ' .. select('#', Probe.Collect())", "1 0")]
    public void A_failing_native_raises_its_error_in_the_script_that_called_it(string script, string expected)
    {
        // A chunk name starting with "=" is shown by Lua without decoration, which gives the plain
        // "t:2:" prefix in the expected texts.
        Assert.Equal(expected, env.Eval<string>(script, "=t"));
        // Only the Probe.Call case fails inside a callback, which goes to the sink; the errors of
        // the other cases are caught by the script's own pcall.
        Assert.Equal(script.Contains("Probe.Call") ? 1 : 0, errors.Count);
    }

    [Fact]
    public void A_failing_native_raises_its_error_under_a_hook_the_script_set_and_the_hook_stays()
    {
        var r = env.Eval<string>(@"
            local lines = 0
            local function count() lines = lines + 1 end
            debug.sethook(count, 'l')
            local ok, e = pcall(function() Probe.Fail() end)
            local before = lines
            local x = 1
            x = x + 1
            local hook, mask = debug.gethook()
            debug.sethook()
            return tostring(ok) .. '|' .. e .. '|' .. tostring(lines > before) .. '|' .. tostring(hook == count) .. '|' .. mask", "=h");
        Assert.Equal("false|h:5: native said no|true|true|l", r);
    }

    [Fact]
    public void A_native_failure_is_a_catchable_script_error_even_under_collection()
    {
        // The error travels as a value out of the native frame and is raised on the Lua side,
        // so a collection in the middle cannot meet a jump across managed frames.
        var r = env.Eval<string>(@"
            local ok, e = pcall(function() Probe.Collect() collectgarbage() Probe.Fail() end)
            return tostring(ok) .. '|' .. e");
        Assert.StartsWith("false|", r);
        Assert.Contains("native said no", r);
    }

    [Fact]
    public void Script_error_in_a_callback_is_logged_with_traceback_and_the_host_goes_on()
    {
        // Boom collects on both sides first and then indexes nil, so the error is handled right
        // after anything unprotected has been swept away.
        env.DoString(@"function Boom() Probe.Collect() collectgarbage() local t = nil; return t.x end", "chunk");
        var boom = env.GetFunction<Action>("Boom");
        // Each call logs its error and returns normally, so three calls leave three entries and no
        // exception reaches the test.
        for (int i = 0; i < 3; i++) boom();
        GC.Collect();
        Assert.Equal(3, errors.Count);
        Assert.Contains("stack traceback", errors[0]);
        Assert.Contains("Boom", errors[0]);
        Assert.Equal(3.0, env.Eval<double>("return Probe.Add(1, 2)"));
    }

    [Fact]
    public void Coroutines_call_natives_that_call_back_into_scripts()
    {
        var r = env.Eval<string>(@"
            local co = coroutine.wrap(function()
              local sum = Probe.Add(1, 2)
              coroutine.yield(sum)
              Probe.Call(function() Probe.Collect() collectgarbage() error('inner boom') end)
              Probe.Call(function() sum = sum + Probe.Add(10, 0) end)
              return sum
            end)
            return tostring(co()) .. ',' .. tostring(co())");
        // The first resume yields 1 + 2. The second passes the failing callback, which is only
        // logged, and then adds 10 to give 13. Both print with ".0" because Add returns a double,
        // which Lua holds as a float.
        Assert.Equal("3.0,13.0", r);
        Assert.Single(errors);
        Assert.Contains("inner boom", errors[0]);
    }

    [Fact]
    public void Engine_objects_keep_identity_and_read_as_nil_once_destroyed()
    {
        var o = new SceneObject("hero");
        env.SetGlobal("o", o);
        env.SetGlobal("o2", o);
        // rawequal bypasses any __eq metamethod, so both globals must hold the very same userdata.
        Assert.True(env.Eval<bool>("return rawequal(o, o2)"));
        Assert.Equal("hero", env.Eval<string>("return o.Name"));
        env.DoString("o.Name = 'renamed'; o.Transform.LocalPosition = Vector3(1, 2, 3)");
        Assert.Equal("renamed", o.Name);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        EngineObject.DestroyImmediate(o);
        // Pushing an object that is already destroyed gives nil, whereas the userdata the script
        // took earlier cannot turn into nil: it prints as 'null' and throws when a member is read.
        env.SetGlobal("o3", o);
        Assert.True(env.Eval<bool>("return o3 == nil and tostring(o) == 'null'"));
        var e = Assert.Throws<LuaScriptException>(() => env.Eval<string>("return o.Name"));
        Assert.Contains("destroyed", e.Message);
    }

    [Fact]
    public void Read_only_members_refuse_writes_and_value_fields_change_in_place()
    {
        var o = new SceneObject("x");
        env.SetGlobal("o", o);
        var e = Assert.Throws<LuaScriptException>(() => env.Eval<int>("o.ActiveSelf = false return 0"));
        Assert.Contains("read-only", e.Message);
        // The write must land in the userdata's own value; on a copy, v.X would still read 1.
        Assert.Equal(5f, env.Eval<float>("local v = Vector3(1, 2, 3); v.X = 5; return v.X"));
        Assert.Equal(new Vector3(2, 4, 6), env.Eval<Vector3>("return Vector3(1, 2, 3) * 2"));
        // Two constructor calls make two userdata, so this holds only if equality compares the
        // values.
        Assert.True(env.Eval<bool>("return Vector3(1, 2, 3) == Vector3(1, 2, 3)"));
    }

    [Fact]
    public void Handles_of_objects_scripts_dropped_are_released_by_the_tick()
    {
        env.DoString("for i = 1, 50 do local o = SceneObject('tmp' .. i) end");
        Assert.True(env.LiveObjectCount >= 50);
        // Order matters: Lua must first finalise the dropped userdata before their handles count
        // as unreferenced and can be released.
        env.FullCollect();
        env.ReleaseUnreferenced();
        // The limit leaves room for a few handles held for other reasons.
        Assert.True(env.LiveObjectCount < 5, "left " + env.LiveObjectCount);
        // An object pushed again after its userdata was finalised keeps working.
        var keep = new SceneObject("keep");
        env.SetGlobal("k", keep);
        env.DoString("k = nil");
        env.FullCollect();
        // The push falls between finalisation and release, so the pending release must notice that
        // the object is in use again and leave its new handle alone.
        env.SetGlobal("k", keep);
        env.ReleaseUnreferenced();
        Assert.Equal("keep", env.Eval<string>("return k.Name"));
    }

    [Fact]
    public void A_userdata_resurrected_after_its_handle_was_freed_never_reads_another_object()
    {
        env.SetGlobal("first", new SceneObject("first"));
        // Lua passes the dying table to __gc with its fields intact, so the finaliser can store
        // the userdata in a global, where it outlives the release of its handle.
        env.DoString(@"
            local holder = setmetatable({ o = first }, { __gc = function(t) resurrected = t.o end })
            holder = nil
            first = nil");
        env.FullCollect();
        env.ReleaseUnreferenced();
        env.SetGlobal("second", new SceneObject("second"));   // takes the freed handle
        Assert.Equal("second", env.Eval<string>("return second.Name"));
        // The old userdata now refers to a handle that belongs to "second"; it must be recognised
        // as stale instead of answering with that name.
        var e = Assert.Throws<LuaScriptException>(() => env.Eval<string>("return resurrected.Name"));
        Assert.Contains("SceneObject expected", e.Message);
    }

    [Fact]
    public void Enums_compare_equal_to_numbers_and_lists_have_list_operations()
    {
        // Lua does not consult __eq when a userdata meets a number, so this can hold only if enum
        // members reach scripts as plain numbers.
        Assert.True(env.Eval<bool>("return LogType.Warning == 2"));
        // The list is b, a, then c, b, a after the insert at 0, and a, b, c once sorted. The
        // result joins "abc", length 3, "true", the vector list's count 1 and the replaced
        // element's Y, 5.0.
        var r = env.Eval<string>(@"
            local l = List_String()
            l:Add('b') l:Add('a') l:Insert(0, 'c')
            l:Sort()
            local v = List_Vector3()
            v:Add(Vector3(1, 2, 3)) v[0] = Vector3(4, 5, 6)
            return l[0] .. l[1] .. l[2] .. #l .. tostring(l:Contains('a')) .. v.Count .. LuaCallCSharpUtil.GetValue(v, 0).Y");
        Assert.Equal("abc3true15.0", r);
    }

    [Fact]
    public void Script_functions_become_callable_types()
    {
        env.DoString("got = '' function On(a, b) got = got .. tostring(a) .. ':' .. tostring(b) end");
        var f = env.GetFunction<Action<string, float>>("On");
        f("x", 1.5f);
        // The same script function bound to a one-argument delegate type: the second parameter
        // arrives as nil.
        var pause = env.GetFunction<ApplicationPauseCallBackD>("On");
        pause(true);
        Assert.Equal("x:1.5true:nil", env.Eval<string>("return got"));
        // An unknown global gives null rather than an exception.
        Assert.Null(env.GetFunction<Action>("Missing"));
    }
}
