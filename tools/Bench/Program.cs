/*
 * Main compares the first argument with the command words one after another, and the first match
 * runs and ends the program. Runs that return an exit code pass it on, while those that return
 * nothing give 0. What no command claims reaches BenchmarkDotNet's switcher with the arguments
 * unchanged, so a new command has to be tested before that last call.
 */
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Some command words are literals in Main and others are Command constants of the run classes,
/// while Usage spells them all out as text. Renaming a constant therefore means editing Usage by
/// hand too.
/// </summary>
public static class Program
{
    /// <summary>The custom commands; tools/Bench/README.md says what each measures and how long it runs.</summary>
    public const string Usage =
@"usage: dotnet run -c Release --project tools/Bench -- COMMAND [ARGS]
       dotnet run -c Release --project tools/Bench -- --filter '*CLASS*'   (any BenchmarkDotNet class; --list flat lists them)

commands:
  download [--fps 60]       the start-up's download of a release against a local server, beside curl
  serve-release DIR         serve a release folder for the download run (used by it)
  astar [SECONDS]           grid path searches per second and bytes per search
  catalogue                 the catalogue built from its list texts at 5,000 to 500,000 files
  frameloop                 headless frames with 1,000 to 100,000 per-frame components
  transforms                world matrices and rectangles of 1,000 graphics read a frame, kept and worked out again
  delta                     a content update with and without patches
  script                    host-to-script and script-to-host call costs
  netrecv                   decoding received game frames
  netload [ARGS]            game server under many client sessions
  resources-load            bundles with dependencies opened through the catalogue
  richtext                  rich text widget builds (chat line, notice)
  textfx                    text rebuilds with spacing, gradient and outline
  profiler                  what the profiler overlay's probes cost a frame
  ui-window [WIDGETS] [FRAMES]  frames per second of the window drawing widgets (needs a display)
  raycast [COLLIDERS] [CASTS]   nearest-hit ray casts through the collider index
  blocks [SIZE] [ROUNDS]    block layer build, full repaint and brush stroke
  world-window [ARGS]       frames per second of the world demo (needs a display)
  sdk-json                  parsing a 5 KB SDK answer into a result entity, beside System.Text.Json
  --help                    this text";

    public static int Main(string[] args)
    {
        // Timed runs that BenchmarkDotNet cannot express take a command word; everything else goes to the switcher.
        if (args.Length > 0 && args[0] is "--help" or "-h" or "help")
        {
            // The "or" words form one pattern, so the length check before it guards all three
            // spellings and an empty array never gets indexed.
            Console.WriteLine(Usage);
            return 0;
        }
        // args[1..] drops the command word, so a run sees only its own arguments, and an empty
        // array when there are none.
        if (args.Length > 0 && args[0] == "astar") { Map.AStarRun.Run(args[1..]); return 0; }
        if (args.Length > 0 && args[0] == "catalogue") return Resources.CatalogueRun.Run();
        if (args.Length > 0 && args[0] == "frameloop") return Platform.FrameLoopRun.Run();
        if (args.Length > 0 && args[0] == Platform.TransformPoseRun.Command) return Platform.TransformPoseRun.Run();
        if (args.Length > 0 && args[0] == "script") { Script.ScriptCallBench.Run(); return 0; }
        if (args.Length > 0 && args[0] == "download") return Boot.DownloadBench.Run(args[1..]);
        // Asks for a second argument, the folder. The bare word does not match here and falls
        // through to the switcher like any unknown word.
        if (args.Length > 1 && args[0] == "serve-release") return Boot.DownloadBench.Serve(args[1..]);
        if (args.Length > 0 && args[0] == Resources.BundleLoadRun.Command) { Resources.BundleLoadRun.Run(); return 0; }
        // Takes the whole array, because TryRun looks at the command word itself and strips it. It
        // also copes with an empty array, and false lets the comparisons go on.
        if (Net.NetCommands.TryRun(args, out int code)) return code;
        if (args.Length > 0 && args[0] == UI.RichTextBench.Command) { UI.RichTextBench.Run(); return 0; }
        if (args.Length > 0 && args[0] == UI.TextEffectsBench.Command) { UI.TextEffectsBench.Run(); return 0; }
        if (args.Length > 0 && args[0] == Boot.DeltaUpdateBench.Command) return Boot.DeltaUpdateBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == Script.ProfilerCostRun.Command) return Script.ProfilerCostRun.Run();
        if (args.Length > 0 && args[0] == "ui-window") return UI.UIWindowBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == Map.BlockLayerRun.Command) return Map.BlockLayerRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == World.RaycastRun.Command) return World.RaycastRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == World.WorldWindowRun.Command) return World.WorldWindowRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == Sdk.SdkJsonRun.Command) return Sdk.SdkJsonRun.Run();
        // Also reached with no arguments, where the switcher lists the benchmark classes and asks
        // which to run. It finds them by scanning this assembly, so a new benchmark class needs no
        // entry here.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
