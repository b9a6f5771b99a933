using System.Diagnostics;
using Shell.Platform.Lua;
using Shell.Script;

namespace Bench.Script;

/// <summary>
/// Timed run of the script bridge's hot paths, in one process: each case runs several rounds and
/// prints the median time per call, the managed bytes and the Lua heap growth per call (the collector
/// stopped during a round), beside raw KeraLua doing the same call (a registry function and pcall; a
/// C function through PushCFunction) and the ratio.
/// Run: dotnet run -c Release --project tools/Bench -- script
/// </summary>
public static class ScriptCallBench
{
    private const int Calls = 1_000_000;
    private const int Rounds = 9;

    public static void Run()
    {
        EngineConsole.Echo = false;
        var dir = Directory.CreateTempSubdirectory("script-bench").FullName;
        using var driver = new HeadlessDriver(new EngineOptions { DataDir = dir });
        ScriptSeams.ScriptsWithoutCatalogue();
        MainLua.LuaDic["LuaStart"] = """
            function Update(t, real, dt) end
            function ListenerToc(bytes, kind) end
            """;
        var control = new SceneObject("MainController").AddComponent<MainControl>();
        var mainLua = control.mainLua;

        using var env = new LuaEnv(b => b.Static("BenchMath").Static("Add", Overloads.Func<double, double, double>((x, y) => x + y)));
        env.DoString("function Update(t, real, dt) end");
        var update = env.GetFunction<UpdateD>("Update");
        var target = new SceneObject("target");
        env.SetGlobal("target", target.Transform);
        var message = new byte[100];
        new Random(1).NextBytes(message);

        using var raw = new RawLua();
        var luaOfHost = mainLua.luaEnv;
        Console.WriteLine($"{"case",-52} {"median ns/call",15} {"bytes/call",11} {"Lua B/call",11} {"raw KeraLua ns",15} {"ratio",6}");
        Compare("C# calls bound \"Update\" (3 floats)", env, () => { for (int i = 0; i < Calls; i++) update(1f, 2f, 0.016f); },
            raw, () => raw.CallUpdate(Calls));
        Compare("Lua calls class-wide native BenchMath.Add(i, 2)", env, () => env.DoString($"for i = 1, {Calls} do BenchMath.Add(i, 2) end"),
            raw, () => raw.Run($"for i = 1, {Calls} do Add(i, 2) end"));
        Compare("Lua calls TransformUtil.SetX(target, i)", env, () => env.DoString($"local t = target for i = 1, {Calls} do TransformUtil.SetX(t, i) end"),
            raw, () => raw.Run($"local t = target for i = 1, {Calls} do SetX(t, i) end"));
        Compare("100-byte message to \"ListenerToc\" via MainLua", luaOfHost, () => { for (int i = 0; i < Calls; i++) mainLua.ListenerToc(message, 1); },
            raw, () => raw.CallListener(message, Calls));
        Compare("(Lua loop alone, for reference)", env, () => env.DoString($"local x = 0 for i = 1, {Calls} do x = x + i end"),
            raw, () => raw.Run($"local x = 0 for i = 1, {Calls} do x = x + i end"));
        var created = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            new LuaEnv().Dispose();
            created[r] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(created);
        Console.WriteLine($"{"environment with every binding: create + dispose",-52} {created[Rounds / 2],12:F2} ms");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void Compare(string name, LuaEnv env, Action round, RawLua raw, Action anchor)
    {
        var (ns, bytes, luaBytes) = Measure(round, () => env.Eval<double>("return collectgarbage('count')"), stop => env.DoString(stop ? "collectgarbage('stop')" : "collectgarbage('restart')"));
        var (anchorNs, _, _) = Measure(anchor, raw.HeapKb, raw.StopCollector);
        Console.WriteLine($"{name,-52} {ns,15:F1} {bytes,11:F3} {luaBytes,11:F3} {anchorNs,15:F1} {ns / anchorNs,6:F2}");
    }

    /// <summary>Median ns per call, managed bytes per call, Lua heap bytes per call.</summary>
    private static (double, double, double) Measure(Action round, Func<double> heapKb, Action<bool> stopCollector)
    {
        round(); // warm-up: JIT and Lua caches
        var times = new double[Rounds];
        long bytes = 0;
        double luaKb = 0;
        for (int r = 0; r < Rounds; r++)
        {
            stopCollector(true);
            double kbBefore = heapKb();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            round();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            luaKb += heapKb() - kbBefore;
            stopCollector(false);
            times[r] = sw.Elapsed.TotalNanoseconds / Calls;
        }
        Array.Sort(times);
        return (times[Rounds / 2], (double)bytes / Rounds / Calls, luaKb * 1024 / Rounds / Calls);
    }
}
