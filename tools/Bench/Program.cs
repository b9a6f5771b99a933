using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Timed runs that BenchmarkDotNet cannot express take a command word; everything else goes to the switcher.
        if (args.Length > 0 && args[0] == "astar") { Map.AStarRun.Run(args[1..]); return 0; }
        if (args.Length > 0 && args[0] == "catalogue") return Resources.CatalogueRun.Run();
        if (args.Length > 0 && args[0] == "frameloop") return Platform.FrameLoopRun.Run();
        if (args.Length > 0 && args[0] == "script") { Script.ScriptCallBench.Run(); return 0; }
        if (args.Length > 0 && args[0] == "download") return Boot.DownloadBench.Run(args[1..]);
        if (args.Length > 1 && args[0] == "serve-release") return Boot.DownloadBench.Serve(args[1..]);
        if (args.Length > 0 && args[0] == Resources.BundleLoadRun.Command) { Resources.BundleLoadRun.Run(); return 0; }
        if (Net.NetCommands.TryRun(args, out int code)) return code;
        if (args.Length > 0 && args[0] == UI.RichTextBench.Command) { UI.RichTextBench.Run(); return 0; }
        if (args.Length > 0 && args[0] == UI.TextEffectsBench.Command) { UI.TextEffectsBench.Run(); return 0; }
        if (args.Length > 0 && args[0] == Boot.DeltaUpdateBench.Command) return Boot.DeltaUpdateBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == Script.ProfilerCostRun.Command) return Script.ProfilerCostRun.Run();
        if (args.Length > 0 && args[0] == "ui-window") return UI.UIWindowBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == Map.BlockLayerRun.Command) return Map.BlockLayerRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == World.RaycastRun.Command) return World.RaycastRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == World.WorldWindowRun.Command) return World.WorldWindowRun.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
