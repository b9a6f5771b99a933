using System.Diagnostics;
using Shell.Platform.Lua;

namespace Shell.Tests.Script;

/// <summary>Scripts that never return or never stop allocating: stopped with a script error, the host alive.</summary>
public sealed class ScriptLimitTests : IDisposable
{
    private readonly List<string> errors = new();
    private readonly LuaEnv env;

    public ScriptLimitTests()
    {
        EngineConsole.Echo = false;
        env = new LuaEnv(b => b.Static("Probe").Static("Call", Overloads.Action<Action>(a => a())));
        env.ErrorSink = errors.Add;
        env.TimeLimit = TimeSpan.FromMilliseconds(300);
    }

    public void Dispose()
    {
        env.Dispose();
        EngineConsole.Echo = true;
    }

    [Theory]
    [InlineData("while true do end")]
    [InlineData("local n = 0 while true do n = n + 1 end")]
    // A script that catches errors keeps being stopped until the call returns.
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local co = coroutine.create(function() coroutine.wrap(function() while true do end end)() end) local ok, e = coroutine.resume(co) error(e, 0)")]
    [InlineData("Probe.Call(function() while true do end end)")]
    // Natives failing over and over: each failure's raise leaves the stop armed.
    [InlineData("while true do pcall(Probe.Call, 1) end")]
    public void A_script_that_never_returns_is_stopped_and_the_next_call_runs(string script)
    {
        var clock = Stopwatch.StartNew();
        Assert.False(env.DoString(script, "=looping"));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "stopped after " + clock.Elapsed);
        Assert.Contains(errors, e => e.Contains("script stopped: it ran longer than 0.3 s in one call"));

        // The next call starts its own clock: a short loop in it is not stopped, nor are coroutines the stop went through.
        // os.clock counts CPU time; a longer limit keeps the loop inside it on a machine that gives the process little.
        errors.Clear();
        env.TimeLimit = TimeSpan.FromSeconds(2);
        Assert.True(env.DoString("local t = os.clock() while os.clock() - t < 0.1 do end x = 1"), string.Join("\n", errors));
        Assert.Equal(2, env.Eval<int>("local co = coroutine.wrap(function() for i = 1, 1e6 do end coroutine.yield(2) end) return co()"));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("local t = {} while true do t[#t + 1] = string.rep('x', 1 << 20) .. #t end")]
    [InlineData("local t = {} while true do t[#t + 1] = {} end")]
    // Running out under a native frame: the callback's own protected call takes the error.
    [InlineData("Probe.Call(function() local t = {} while true do t[#t + 1] = string.rep('y', 1 << 16) .. #t end end)")]
    public void A_script_that_allocates_without_end_gets_not_enough_memory_and_the_state_lives_on(string script)
    {
        env.MemoryLimit = 64 << 20;
        env.TimeLimit = TimeSpan.Zero;
        // Under the native the callback's error is reported and the call goes on; elsewhere the call fails.
        Assert.Equal(script.StartsWith("Probe."), env.DoString(script, "=allocating"));
        Assert.Contains(errors, e => e.Contains("not enough memory"));
        Assert.True(env.MemoryUsed <= 64 << 20);

        errors.Clear();
        env.FullCollect();
        Assert.True(env.MemoryUsed < 16 << 20, env.MemoryUsed + " bytes still held");
        Assert.Equal(3000, env.Eval<int>("local t = {} for i = 1, 3000 do t[i] = string.rep('z', 1000) end return #t"));
        Assert.Empty(errors);
    }
}
