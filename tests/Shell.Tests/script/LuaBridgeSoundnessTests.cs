/*
 * Checks the Lua bridge where managed and script lifetimes meet: environments dropped or disposed,
 * calls from another thread, conversion to int, and errors or yields that cross native calls. Each
 * test builds its own LuaEnv, some with small natives that invoke the script function passed to
 * them, which nests script inside native inside script. Refused host calls take two shapes: some
 * throw, while DoString, GetFunction and bound delegates come back with false, null or nothing
 * done.
 */
using System.Runtime.CompilerServices;
using Shell.Platform.Lua;

namespace Shell.Tests.Script;

/// <summary>Faults that would crash a client in the field: lifetime, threads, numbers, failing natives.</summary>
public sealed class LuaBridgeSoundnessTests
{
    /// <summary>
    /// Kept out of line so that the local env is gone when the caller starts collecting; inlined,
    /// it could stay reachable and the test would prove nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropWithoutDispose()
    {
        var env = new LuaEnv();
        // Both objects would give a closing state finalisers to run: the list as a userdata, the
        // table through its __gc.
        env.SetGlobal("held", new List<int>());
        env.DoString("setmetatable({}, {__gc = function() end})");
    }

    [Fact]
    public void An_environment_dropped_without_dispose_never_calls_collected_delegates()
    {
        // A finaliser that closed the state would run userdata finalisers through collected
        // delegates and abort the process here.
        DropWithoutDispose();
        // An object with a finaliser is freed only by a collection after that finaliser has run,
        // hence several rounds. There is no assertion; the test passes if the process survives.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [Fact]
    public void A_disposed_environment_refuses_every_host_call_instead_of_touching_a_closed_state()
    {
        var env = new LuaEnv();
        env.DoString("function F() end");
        var f = env.GetFunction<Action>("F");
        env.Dispose();
        // Each of these ran on the closed state before (the process aborted on the first).
        Assert.Throws<ObjectDisposedException>(() => env.SetGlobal("x", 1));
        Assert.Throws<ObjectDisposedException>(() => env.AddBuildin("m", s => 0));
        Assert.Throws<ObjectDisposedException>(() => env.AddLoader((ref string n) => null));
        Assert.Throws<ObjectDisposedException>(() => env.Eval<int>("return 1"));
        // This one reports the script exception type, unlike the calls above.
        Assert.Throws<LuaScriptException>(() => env.CallGlobal("F"));
        // From here on the refusal is quiet: false, null, a call without effect, or a count of
        // zero.
        Assert.False(env.DoString("x = 1"));
        Assert.Null(env.GetFunction("F"));
        f();
        env.Tick();
        Assert.Equal(0, env.ReleaseUnreferenced());
    }

    [Fact]
    public void A_script_disposing_its_own_environment_closes_it_once_the_host_call_returns()
    {
        // A script can reach its host's teardown (destroying the host object at once). Closing the
        // state under the running script freed the stack it was running on.
        LuaEnv env = null;
        var errors = new List<string>();
        // The lambdas capture the variable, not its value, so by the time a script calls Kill it
        // holds the finished environment.
        env = new LuaEnv(b => b.Static("Host")
            .Static("Kill", Overloads.Action(() => env.Dispose()))
            .Static("Call", Overloads.Action<Action>(a => a())));
        env.ErrorSink = errors.Add;
        env.DoString("function Boom() Host.Call(function() Host.Kill() end) end");
        var boom = env.GetFunction<Action>("Boom");

        // After Kill the chunk still allocates 20000 tables, which needs an open state. The later
        // callback would log its error if it ran, so the empty error list shows it was refused,
        // while DoString still returns true for the finished chunk.
        Assert.True(env.DoString(@"
            local t = {}
            Host.Call(function() Host.Kill() end)
            for i = 1, 20000 do t[i] = { i } end
            Host.Call(function() error('refused after the dispose') end)
            done = #t"));
        Assert.True(env.IsDisposed);
        Assert.Empty(errors);
        Assert.Throws<ObjectDisposedException>(() => env.SetGlobal("x", 1));
        // Bound before the dispose, so it must return without running the script.
        boom();

        // The same again, but entered through a bound delegate instead of DoString: the state must
        // also close when that kind of call returns.
        env = new LuaEnv(b => b.Static("Host").Static("Kill", Overloads.Action(() => env.Dispose())));
        env.DoString("function Boom() Host.Kill() local t = {} for i = 1, 20000 do t[i] = { i } end end");
        env.GetFunction<Action>("Boom")();
        Assert.True(env.IsDisposed);
        Assert.False(env.DoString("x = 1"));
    }

    [Fact]
    public void Calls_from_a_worker_thread_are_refused_and_logged_and_the_main_loop_goes_on()
    {
        // A worker completing something and calling a script handler ran Lua on two threads at once.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var env = new LuaEnv();
        env.ErrorSink = errors.Enqueue;
        env.DoString("hits = 0 function OnDone(n) hits = hits + n end");
        var onDone = env.GetFunction<Action<int>>("OnDone");
        var held = env.GetFunction("OnDone");

        Exception failed = null;
        // An exception that escapes a thread ends the process, so it is carried back and asserted
        // after Join.
        var worker = new Thread(() =>
        {
            try
            {
                onDone(1);
                Assert.False(env.DoString("hits = hits + 10"));
                Assert.Null(env.GetFunction("OnDone"));
                Assert.Throws<InvalidOperationException>(() => env.SetGlobal("hits", 100));
                Assert.Throws<InvalidOperationException>(() => env.Eval<int>("return hits"));
                env.Tick();
                held.Dispose();
            }
            catch (Exception e) { failed = e; }
        });
        worker.Start();
        worker.Join();
        Assert.Null(failed);

        Assert.Equal(0, env.Eval<int>("return hits"));
        // Seven calls ran on the worker but six entries are expected, so at least one of them logs
        // nothing.
        Assert.Equal(6, errors.Count);
        Assert.All(errors, e => Assert.Contains("script call refused on thread", e));
        // The function still works on the owning thread although the worker disposed another
        // handle to it; hits goes from 0 to 2.
        onDone(2);
        env.Tick();
        Assert.Equal(2, env.Eval<int>("return hits"));
    }

    /// <summary>
    /// Lua integers have 64 bits and the low 32 are kept: 0xFFFFFFFF is 4294967295, whose low bits
    /// are all ones, giving -1, and (1 &lt;&lt; 32) + 5 leaves 5. Fractions are cut towards zero,
    /// numeric strings are converted first, NaN gives 0, and infinity, which has no integer value,
    /// stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("0xFFFFFFFF", -1)]
    [InlineData("1 << 31", int.MinValue)]
    [InlineData("2^31", int.MinValue)]
    [InlineData("(1 << 32) + 5", 5)]
    [InlineData("-1", -1)]
    [InlineData("1.9", 1)]
    [InlineData("-1.9", -1)]
    [InlineData("'12'", 12)]
    [InlineData("'0xFFFFFFFF'", -1)]
    [InlineData("0/0", 0)]
    [InlineData("math.huge", int.MaxValue)]
    public void Numbers_reach_int_parameters_as_a_cast_of_the_lua_integer(string expression, int expected)
    {
        // Whole numbers beyond the int range saturated before (a mask 1 << 31 became 0x7FFFFFFF).
        using var env = new LuaEnv(b => b.Static("Probe").Static("Int", Overloads.Func<int, int>(i => i)));
        Assert.Equal(expected, env.Eval<int>("return Probe.Int(" + expression + ")"));
    }

    [Fact]
    public void Script_errors_keep_their_message_and_traceback_when_scripts_remove_the_debug_library()
    {
        var errors = new List<string>();
        using var env = new LuaEnv();
        env.ErrorSink = errors.Add;
        // With both globals gone, the traceback can be built only if the bridge does not look them
        // up at the time of the error.
        env.DoString("debug = nil tostring = nil function Boom() error('boom in the script') end");
        env.GetFunction<Action>("Boom")();
        Assert.False(env.DoString("error('boom in a chunk')"));
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("stack traceback", e));
        Assert.Contains("boom in the script", errors[0]);
        Assert.Contains("boom in a chunk", errors[1]);
    }

    [Fact]
    public void Runaway_recursion_through_natives_and_yields_across_them_end_in_logged_script_errors()
    {
        var errors = new List<string>();
        using var env = new LuaEnv(b => b.Static("Probe").Static("Call", Overloads.Action<Action>(a => a())));
        env.ErrorSink = errors.Add;
        // Script -> native -> script ... without end: Lua's C-call limit stops it long before the
        // managed stack runs out, as an error inside the innermost callback.
        int depth = env.Eval<int>(@"
            local depth = 0
            local function dive() depth = depth + 1 Probe.Call(dive) end
            dive()
            return depth");
        Assert.InRange(depth, 50, 1000);
        // The innermost callback's error is logged and its Probe.Call returns normally, so the
        // outer levels unwind without errors of their own and Eval still gets the depth.
        Assert.Single(errors);
        Assert.Contains("stack overflow", errors[0]);

        errors.Clear();
        // The yield fails inside the callback and is logged there. Probe.Call then returns, so the
        // coroutine runs to its end and resume gives 'done' rather than the yielded 1.
        Assert.Equal("true done", env.Eval<string>(@"
            local co = coroutine.create(function() Probe.Call(function() coroutine.yield(1) end) return 'done' end)
            local ok, v = coroutine.resume(co)
            return tostring(ok) .. ' ' .. tostring(v)"));
        Assert.Single(errors);
        Assert.Contains("attempt to yield across a C-call boundary", errors[0]);
    }
}
