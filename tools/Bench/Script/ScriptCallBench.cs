using System.Diagnostics;
using Shell.Platform.Lua;
using Shell.Script;

namespace Bench.Script;

/// <summary>
/// Timed run of the script bridge's hot paths, in one process: each case runs several rounds and
/// prints the median time per call, the managed bytes and the Lua heap growth per call (the collector
/// stopped during a round), beside raw KeraLua doing the same call (a registry function and pcall; a
/// C function through PushCFunction) and the ratio. For the calls into scripts a second, informative
/// anchor does the same with a traceback message handler, as the bridge does.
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
        var cases = new List<Case>();
        cases.Add(new Case("C# calls bound \"Update\" (3 floats)", env, () => { for (int i = 0; i < Calls; i++) update(1f, 2f, 0.016f); },
            raw, () => raw.CallUpdate(Calls)));
        cases.Add(new Case("  (informative: raw KeraLua with a message handler)", env, () => { for (int i = 0; i < Calls; i++) update(1f, 2f, 0.016f); },
            raw, () => raw.CallUpdate(Calls, withHandler: true)));
        cases.Add(new Case("Lua calls class-wide native BenchMath.Add(i, 2)", env, () => env.DoString($"for i = 1, {Calls} do BenchMath.Add(i, 2) end"),
            raw, () => raw.Run($"for i = 1, {Calls} do Add(i, 2) end")));
        cases.Add(new Case("Lua calls TransformUtil.SetX(target, i)", env, () => env.DoString($"local t = target for i = 1, {Calls} do TransformUtil.SetX(t, i) end"),
            raw, () => raw.Run($"local t = target for i = 1, {Calls} do SetX(t, i) end")));
        cases.Add(new Case("100-byte message to \"ListenerToc\" via MainLua", luaOfHost, () => { for (int i = 0; i < Calls; i++) mainLua.ListenerToc(message, 1); },
            raw, () => raw.CallListener(message, Calls)));
        cases.Add(new Case("  (informative: raw KeraLua with a message handler)", luaOfHost, () => { for (int i = 0; i < Calls; i++) mainLua.ListenerToc(message, 1); },
            raw, () => raw.CallListener(message, Calls, withHandler: true)));
        cases.Add(new Case("(Lua loop alone, for reference)", env, () => env.DoString($"local x = 0 for i = 1, {Calls} do x = x + i end"),
            raw, () => raw.Run($"local x = 0 for i = 1, {Calls} do x = x + i end")));
        // Every case runs once before any is timed: the JIT promotes shared code (the bridge's call
        // paths) on a timer that restarts whenever new code is compiled.
        var warm = Stopwatch.StartNew();
        do foreach (var c in cases) { c.Round(); c.Anchor(); } while (warm.ElapsedMilliseconds < 1500);
        Console.WriteLine($"{"case",-52} {"median ns/call",15} {"spread",13} {"bytes/call",11} {"Lua B/call",11} {"raw KeraLua ns",15} {"raw Lua B/call",15} {"ratio",6}");
        foreach (var c in cases) Compare(c);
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

    private sealed record Case(string Name, LuaEnv Env, Action Round, RawLua Raw, Action Anchor);

    private static void Compare(Case c)
    {
        var (name, env, round, raw, anchor) = c;
        var project = new Subject(round, () => env.Eval<double>("return collectgarbage('count')"), stop => env.DoString(stop ? "collectgarbage('stop')" : "collectgarbage('restart')"));
        var reference = new Subject(anchor, raw.HeapKb, raw.StopCollector);
        // Warm-up until the JIT has promoted the hot code (its call-counting delay runs on a timer).
        var warm = Stopwatch.StartNew();
        do { round(); anchor(); } while (warm.ElapsedMilliseconds < 300);
        // Rounds alternate, so both sides see the same load of a shared machine.
        for (int r = 0; r < Rounds; r++)
        {
            project.Round(r);
            reference.Round(r);
        }
        var (ns, low, high) = project.Times();
        var (anchorNs, _, _) = reference.Times();
        // The ratio is the median of each round's own ratio: a round and its anchor run back to back, so
        // load that comes and goes on a shared machine falls on both.
        var ratios = new double[Rounds];
        for (int r = 0; r < Rounds; r++) ratios[r] = project.TimeOf(r) / reference.TimeOf(r);
        Array.Sort(ratios);
        Console.WriteLine($"{name,-52} {ns,15:F1} {$"[{low:F1}–{high:F1}]",13} {project.BytesPerCall,11:F3} {project.LuaBytesPerCall,11:F3} {anchorNs,15:F1} {reference.LuaBytesPerCall,15:F3} {ratios[Rounds / 2],6:F2}");
    }

    /// <summary>One side of a comparison: its rounds' times, managed bytes and Lua heap growth (the collector stopped during a round).</summary>
    private sealed class Subject(Action round, Func<double> heapKb, Action<bool> stopCollector)
    {
        private readonly double[] times = new double[Rounds];
        private long bytes;
        private double luaKb;

        public void Round(int r)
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

        /// <summary>Median, lowest and highest ns per call.</summary>
        public (double, double, double) Times()
        {
            var sorted = (double[])times.Clone();
            Array.Sort(sorted);
            return (sorted[Rounds / 2], sorted[0], sorted[Rounds - 1]);
        }

        public double TimeOf(int round) => times[round];

        public double BytesPerCall => (double)bytes / Rounds / Calls;
        public double LuaBytesPerCall => luaKb * 1024 / Rounds / Calls;
    }
}
