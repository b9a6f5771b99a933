using System.Diagnostics;
using System.Globalization;
using Shell.Map;

namespace Bench.Map;

/// <summary>
/// Timed run of the path search beside a textbook A* (<see cref="TextbookAStar"/>) on the same grids with
/// 30 % walls and the same random connected pairs: time and bytes per search, their ratio, the first
/// search's bytes per cell, and the growth from 1024² to 2048². Usage: astar [seconds per size and side]
/// </summary>
public static class AStarRun
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 3.0;
        EngineConsole.Echo = false;
        var results = new List<(int size, double ours, double anchor)>();
        foreach (int size in new[] { 1024, 2048 }) results.Add(Measure(size, seconds));
        var (s0, o0, a0) = results[0];
        var (s1, o1, a1) = results[1];
        double cells = (double)s1 * s1 / ((double)s0 * s0);
        Console.WriteLine($"growth {s0}² -> {s1}² ({cells:F0}x cells): shell x{o1 / o0:F2}, textbook A* x{a1 / a0:F2}; ratio {o0 / a0:F2} -> {o1 / a1:F2}");
        return 0;
    }

    private static (int, double, double) Measure(int size, double seconds)
    {
        var grid = new WalledGrid(size, 0.30, 1234);
        var finder = new AStar();
        if (!finder.LoadText(grid.Text)) throw new InvalidOperationException("grid refused");
        var anchor = new TextbookAStar(grid);
        var pairs = grid.ReachablePairs(128);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var first = Stopwatch.StartNew();
        finder.GetPath(pairs[0].start, pairs[0].end, SeekStatus.auto_run);
        first.Stop();
        long firstBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Warm both (tiered compilation, caches), and check that both find every path.
        foreach (var (s, e) in pairs)
        {
            bool ours = finder.GetPath(s, e, SeekStatus.auto_run) != null, theirs = anchor.Find(s, e) > 0;
            if (!ours || !theirs) throw new InvalidOperationException($"no path between connected cells {s} {e}");
        }

        // Rounds over all pairs alternate between the two, so both see the same machine; medians of the rounds.
        var oursRounds = new List<double>();
        var anchorRounds = new List<double>();
        long oursBytes = 0, anchorBytes = 0, waypoints = 0, cellsOnPath = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 2 * seconds || oursRounds.Count < 3)
        {
            oursRounds.Add(Round(pairs, (s, e) => finder.GetPath(s, e, SeekStatus.auto_run).Count, ref oursBytes, ref waypoints));
            anchorRounds.Add(Round(pairs, anchor.Find, ref anchorBytes, ref cellsOnPath));
        }
        double oursMs = Median(oursRounds), anchorMs = Median(anchorRounds);
        long searches = (long)oursRounds.Count * pairs.Length;

        Console.WriteLine($"grid {size}x{size}, 30% walls, {pairs.Length} random connected pairs");
        Console.WriteLine($"  first search: {first.Elapsed.TotalMilliseconds:F1} ms, {firstBytes:N0} bytes = {(double)firstBytes / (size * size):F1} bytes/cell");
        Console.WriteLine($"  shell       {oursMs:F3} ms/path, {(double)oursBytes / searches:F1} bytes/search ({(double)waypoints / searches:F1} waypoints)");
        Console.WriteLine($"  textbook A* {anchorMs:F3} ms/path, {(double)anchorBytes / searches:F1} bytes/search ({(double)cellsOnPath / searches:F1} cells)");
        Console.WriteLine($"  {oursRounds.Count} rounds each; round spread shell {Spread(oursRounds)}, textbook {Spread(anchorRounds)}");
        Console.WriteLine($"  ratio shell/textbook: {oursMs / anchorMs:F2}");
        return (size, oursMs, anchorMs);
    }

    /// <summary>Milliseconds per search for one pass over the pairs; adds the pass's bytes and path lengths.</summary>
    private static double Round((MapCell start, MapCell end)[] pairs, Func<MapCell, MapCell, int> search, ref long bytes, ref long length)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        foreach (var (s, e) in pairs) length += search(s, e);
        clock.Stop();
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return clock.Elapsed.TotalMilliseconds / pairs.Length;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Spread(List<double> values) => $"{values.Min():F2}-{values.Max():F2} ms";
}
