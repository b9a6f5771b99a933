using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Timed command runs first; everything else goes to the benchmark switcher.
        if (args.Length > 0 && args[0] == "astar") { Map.AStarRun.Run(args[1..]); return 0; }
        if (args.Length > 0 && args[0] == "script") { Script.ScriptCallBench.Run(); return 0; }
        if (args.Length > 0 && args[0] == Resources.BundleLoadRun.Command) { Resources.BundleLoadRun.Run(); return 0; }
        if (Net.NetCommands.TryRun(args, out int code)) return code;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
