using System.Diagnostics;
using System.Globalization;
using Shell.Map;

namespace Bench.Map;

/// <summary>
/// Timed run of the path search: paths per second between random connected cells of grids with
/// 30 % walls, and bytes allocated per search after the first. Usage: astar [seconds per size]
/// </summary>
public static class AStarRun
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5.0;
        EngineConsole.Echo = false;
        foreach (int size in new[] { 1024, 256 }) Measure(size, seconds);
        return 0;
    }

    private static void Measure(int size, double seconds)
    {
        var grid = new WalledGrid(size, 0.30, 1234);
        var finder = new AStar();
        if (!finder.LoadText(grid.Text)) throw new InvalidOperationException("grid refused");
        var pairs = grid.ReachablePairs(256);

        var first = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        finder.GetPath(pairs[0].start, pairs[0].end, SeekStatus.auto_run);
        long firstBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        first.Stop();

        // Warm every pair once (tiered compilation, caches), then time whole rounds.
        foreach (var (s, e) in pairs) finder.GetPath(s, e, SeekStatus.auto_run);

        long searches = 0, found = 0, direct = 0, waypoints = 0;
        int gcBefore = GC.CollectionCount(0);
        var clock = Stopwatch.StartNew();
        before = GC.GetAllocatedBytesForCurrentThread();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var (s, e) in pairs)
            {
                var path = finder.GetPath(s, e, SeekStatus.auto_run);
                searches++;
                if (path == null) continue;
                found++;
                waypoints += path.Count;
                if (path.Count == 1) direct++;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        clock.Stop();
        int gcs = GC.CollectionCount(0) - gcBefore;

        Console.WriteLine($"grid {size}x{size}, 30% walls, {pairs.Length} random connected pairs");
        Console.WriteLine($"  first search: {first.Elapsed.TotalMilliseconds:F1} ms, {firstBytes:N0} bytes (node array and heap buffer)");
        Console.WriteLine($"  {searches:N0} searches in {clock.Elapsed.TotalSeconds:F2} s: {searches / clock.Elapsed.TotalSeconds:F1} paths/s, " +
                          $"{clock.Elapsed.TotalMilliseconds / searches:F3} ms/path");
        Console.WriteLine($"  found {found:N0}/{searches:N0} (straight line {direct:N0}), {(double)waypoints / Math.Max(found, 1):F1} waypoints per path");
        Console.WriteLine($"  allocated after the first search: {bytes:N0} bytes = {(double)bytes / searches:F2} bytes/search; gen0 collections {gcs}");
    }
}
