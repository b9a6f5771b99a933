using BenchmarkDotNet.Attributes;
using Shell.Map;

namespace Bench.Map;

/// <summary>Path search between random connected cells of a grid with 30 % walls.</summary>
[MemoryDiagnoser]
public class AStarSearchBenchmarks
{
    [Params(256, 1024)]
    public int Size;

    private AStar finder;
    private (MapCell start, MapCell end)[] pairs;
    private const int Pairs = 64;

    [GlobalSetup]
    public void Setup()
    {
        var grid = new WalledGrid(Size, 0.30, 1234);
        finder = new AStar();
        if (!finder.LoadText(grid.Text)) throw new InvalidOperationException("grid refused");
        pairs = grid.ReachablePairs(Pairs);
        // The first search on a grid size allocates the node array and the heap buffer.
        finder.GetPath(pairs[0].start, pairs[0].end, SeekStatus.auto_run);
    }

    /// <summary>All pairs in turn; figures are per search.</summary>
    [Benchmark(OperationsPerInvoke = Pairs)]
    public int Search()
    {
        int waypoints = 0;
        foreach (var (start, end) in pairs) waypoints += finder.GetPath(start, end, SeekStatus.auto_run)?.Count ?? 0;
        return waypoints;
    }
}
