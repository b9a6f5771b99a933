using BenchmarkDotNet.Attributes;
using Shell.Map;

namespace Bench.Map;

/// <summary>One path search between random connected cells of a grid with 30 % walls.</summary>
[MemoryDiagnoser]
public class AStarSearchBenchmarks
{
    [Params(256, 1024)]
    public int Size;

    private AStar finder;
    private (MapCell start, MapCell end)[] pairs;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        var grid = new WalledGrid(Size, 0.30, 1234);
        finder = new AStar();
        if (!finder.LoadText(grid.Text)) throw new InvalidOperationException("grid refused");
        pairs = grid.ReachablePairs(64);
        // The first search on a grid size allocates the node array and the heap buffer.
        finder.GetPath(pairs[0].start, pairs[0].end, SeekStatus.auto_run);
    }

    [Benchmark]
    public int Search()
    {
        var (start, end) = pairs[next];
        next = (next + 1) % pairs.Length;
        return finder.GetPath(start, end, SeekStatus.auto_run)?.Count ?? -1;
    }
}
