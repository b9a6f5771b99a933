using System.IO.Compression;
using System.Text;
using Shell.Map;

namespace Shell.Tests.Map;

/// <summary>
/// Waypoints on a few thousand random grids against answers recorded from an earlier, node-object
/// version of the search: any change to how the search works must leave every answer as it was.
/// </summary>
public class RandomGridPathTests
{
    private const int Grids = 3000;
    private static readonly string FixturePath = Path.Combine(AppContext.BaseDirectory, "map", "fixtures", "random-grid-paths.txt.gz");

    /// <summary>One line per grid: its seed, then each query's answer ("-" for none).</summary>
    internal static IEnumerable<string> Answers()
    {
        var finder = new AStar();
        var line = new StringBuilder();
        for (int seed = 0; seed < Grids; seed++)
        {
            var rng = new Random(seed);
            int w = rng.Next(2, 48), h = rng.Next(2, 48);
            double walls = rng.NextDouble() * 0.45, blue = rng.NextDouble() * 0.2;
            var data = new char[w * h];
            for (int i = 0; i < data.Length; i++)
            {
                double r = rng.NextDouble();
                // Walls of several values, blue cells, and the free values 0, 3 and 4.
                data[i] = r < walls ? "15F9"[rng.Next(4)] : r < walls + blue ? '2' : "00003 4"[rng.Next(7)] switch { ' ' => '0', var c => c };
            }
            Assert.True(finder.LoadText($"{w},{h},{new string(data)}"));
            line.Clear().Append(seed);
            for (int q = 0; q < 4; q++)
            {
                var start = new MapCell(rng.Next(w), rng.Next(h));
                var end = new MapCell(rng.Next(w), rng.Next(h));
                var path = finder.GetPath(start, end, q % 2 == 0 ? SeekStatus.auto_run : SeekStatus.run);
                line.Append(' ');
                if (path == null) { line.Append('-'); continue; }
                for (int i = 0; i < path.Count; i++) line.Append(i == 0 ? "" : ";").Append(path[i]._x).Append(',').Append(path[i]._y);
            }
            yield return line.ToString();
        }
    }

    [Fact]
    public void Waypoints_match_the_recorded_answers()
    {
        using var file = new GZipStream(File.OpenRead(FixturePath), CompressionMode.Decompress);
        using var reader = new StreamReader(file);
        int n = 0;
        foreach (var answer in Answers())
        {
            var expected = reader.ReadLine();
            Assert.Equal(expected, answer);
            n++;
        }
        Assert.Equal(Grids, n);
        Assert.Null(reader.ReadLine());
    }
}
