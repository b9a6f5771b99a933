using System.Diagnostics;
using Shell.Platform.Lua;
using Shell.Script;

namespace Bench.Script;

/// <summary>
/// Timed run of the script bridge's hot paths, in one process: each case runs several rounds and
/// prints the median time per call and the bytes allocated per call.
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

        Console.WriteLine($"{"case",-52} {"median ns/call",15} {"bytes/call",11}");
        Report("C# calls bound \"Update\" (3 floats)", () => { for (int i = 0; i < Calls; i++) update(1f, 2f, 0.016f); });
        Report("Lua calls class-wide native BenchMath.Add(i, 2)", () => env.DoString($"for i = 1, {Calls} do BenchMath.Add(i, 2) end"));
        Report("Lua calls TransformUtil.SetX(target, i)", () => env.DoString($"local t = target for i = 1, {Calls} do TransformUtil.SetX(t, i) end"));
        Report("100-byte message to \"ListenerToc\" via MainLua", () => { for (int i = 0; i < Calls; i++) mainLua.ListenerToc(message, 1); });
        Report("(Lua loop alone, for reference)", () => env.DoString($"local x = 0 for i = 1, {Calls} do x = x + i end"));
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

    private static void Report(string name, Action round)
    {
        round(); // warm-up: JIT and Lua caches
        var times = new double[Rounds];
        long bytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            round();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times[r] = sw.Elapsed.TotalNanoseconds / Calls;
        }
        Array.Sort(times);
        Console.WriteLine($"{name,-52} {times[Rounds / 2],15:F1} {(double)bytes / Rounds / Calls,11:F3}");
    }
}
