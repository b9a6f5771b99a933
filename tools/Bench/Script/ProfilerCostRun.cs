using System.Diagnostics;
using Shell.Platform.Lua;
using Shell.Script;

namespace Bench.Script;

/// <summary>
/// What the profiler overlay's probes cost a frame: headless frames of the script host ("Update"
/// and "LateUpdate" in Lua) with the overlay closed (as shipped) and open, beside the anchor — the
/// same scene with the host switched off and a plain component making the same two script calls
/// and maintenance tick, with no probes on the way.
/// Run: dotnet run -c Release --project tools/Bench -- profiler
/// </summary>
public static class ProfilerCostRun
{
    public const string Command = "profiler";
    private const int Frames = 200_000;
    private const int Rounds = 7;
    private const string Scripts = "local n = 0 function Update(t, real, dt) n = n + 1 end function LateUpdate() n = n + 1 end";

    /// <summary>The anchor: a component calling the bound globals straight, with the host's maintenance tick.</summary>
    private sealed class DirectCalls : Component
    {
        public UpdateD Update0;
        public Action Late0;
        public LuaEnv Env;
        private int frames;

        protected internal override void Update()
        {
            Update0(Time.time, Time.realtimeSinceStartup, Time.deltaTime);
            if (++frames >= MainLua.TickInterval) { Env.Tick(); frames = 0; }
        }

        protected internal override void LateUpdate() => Late0();
    }

    public static int Run()
    {
        EngineConsole.Echo = false;
        var dir = Directory.CreateTempSubdirectory("profiler-bench").FullName;
        double anchor, closed, open;
        long anchorBytes, closedBytes, openBytes;
        using (var driver = new HeadlessDriver(new EngineOptions { DataDir = dir }))
        {
            ScriptSeams.ScriptsWithoutCatalogue();
            MainLua.LuaDic["LuaStart"] = Scripts;
            var control = new SceneObject("MainController").AddComponent<MainControl>();
            var host = control.mainLua;
            var env = host.luaEnv;

            // The same scene and script state; only who calls the two globals differs.
            host.Enabled = false;
            var direct = new SceneObject("direct").AddComponent<DirectCalls>();
            direct.Update0 = env.GetFunction<UpdateD>("Update");
            direct.Late0 = env.GetFunction<Action>("LateUpdate");
            direct.Env = env;
            (anchor, anchorBytes) = Measure(driver);
            direct.Enabled = false;
            host.Enabled = true;

            (closed, closedBytes) = Measure(driver);
            env.Profile.Enabled = true;
            var sink = new double[4];
            (open, openBytes) = Measure(driver, () => env.Profile.TakeFrame(sink));
        }
        Console.WriteLine($"{"case",-58} {"ns/frame",10} {"bytes/frame",12} {"ratio",7}");
        Console.WriteLine($"{"anchor: plain component, same calls and tick",-58} {anchor,10:F1} {anchorBytes / (double)Frames,12:F3} {1.0,7:F2}");
        Console.WriteLine($"{"script host, profiler overlay closed (as shipped)",-58} {closed,10:F1} {closedBytes / (double)Frames,12:F3} {closed / anchor,7:F2}");
        Console.WriteLine($"{"script host, profiler overlay open (timing every call)",-58} {open,10:F1} {openBytes / (double)Frames,12:F3} {open / anchor,7:F2}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    private static (double NsPerFrame, long Bytes) Measure(HeadlessDriver driver, Action perFrame = null)
    {
        driver.Step(1000);
        var times = new double[Rounds];
        long bytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++)
            {
                driver.Step();
                perFrame?.Invoke();
            }
            sw.Stop();
            bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            times[r] = sw.Elapsed.TotalNanoseconds / Frames;
        }
        Array.Sort(times);
        return (times[Rounds / 2], bytes);
    }
}
