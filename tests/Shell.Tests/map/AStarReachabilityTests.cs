/*
 * Loads random grids into an AStar and into a plain array, then asks both whether one cell can be
 * reached from another. Reach floods the array using CanStep and Walkable; where it arrives at the
 * end, GetPath must return a path, and CheckWaypoints verifies its legs. Where it does not arrive,
 * only the finder's straight-line answer is accepted. The step rules are restated here
 * independently of the finder, so a deliberate change to its rules has to be repeated in these
 * helpers.
 */
using Shell.Map;
using static Shell.Tests.Map.MapFixtures;

namespace Shell.Tests.Map;

/// <summary>The search against a plain breadth-first flood over the same step rules, on random small grids.</summary>
public class AStarReachabilityTests
{
    private static readonly (int dx, int dy)[] Steps =
        { (0, 1), (0, -1), (-1, 0), (1, 0), (-1, 1), (1, 1), (-1, -1), (1, -1) };

    /// <summary>
    /// The bounds come first so that the array is not read outside its range. Value 2 counts as
    /// free because the searches here run under SeekStatus.run; 1 and 5 to 15 block.
    /// </summary>
    private static bool Walkable(int[,] g, int x, int y) =>
        x >= 0 && y >= 0 && x < g.GetLength(0) && y < g.GetLength(1) && g[x, y] is 0 or 2 or 3 or 4;

    /// <summary>A step the search may take: into a walkable cell; a diagonal also needs the cells one beyond it on each axis.</summary>
    private static bool CanStep(int[,] g, int x, int y, int dx, int dy)
    {
        // From (0, 0) by (1, 1) the cells (1, 1), (2, 1) and (1, 2) must be walkable, while (1, 0)
        // and (0, 1) are not looked at. A diagonal into the last column or row in its direction
        // therefore fails, as the cell beyond is outside.
        int nx = x + dx, ny = y + dy;
        if (!Walkable(g, nx, ny)) return false;
        return dx == 0 || dy == 0 || (Walkable(g, nx + dx, ny) && Walkable(g, nx, ny + dy));
    }

    /// <summary>
    /// The start is marked without a test, so a flood may begin on a wall.
    /// </summary>
    private static bool[,] Reach(int[,] g, int sx, int sy)
    {
        var seen = new bool[g.GetLength(0), g.GetLength(1)];
        var queue = new Queue<(int, int)>();
        seen[sx, sy] = true;
        queue.Enqueue((sx, sy));
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var (dx, dy) in Steps)
            {
                // CanStep has to come first: it proves the target is inside the grid before seen
                // is indexed.
                if (!CanStep(g, x, y, dx, dy) || seen[x + dx, y + dy]) continue;
                seen[x + dx, y + dy] = true;
                queue.Enqueue((x + dx, y + dy));
            }
        }
        return seen;
    }

    /// <summary>
    /// Out of 20 draws, ten give 0, four give 1, two give 2, one each gives 3 and 4, and the last
    /// two give a blocking value from 5 to 15.
    /// </summary>
    private static int RandomValue(Random rng) => rng.Next(20) switch
    {
        < 10 => 0,
        < 14 => 1,
        < 16 => 2,
        16 => 3,
        17 => 4,
        _ => rng.Next(5, 16),
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Search_finds_a_path_exactly_when_one_exists(int seed)
    {
        var rng = new Random(seed);
        var finder = new AStar();
        int reachable = 0, unreachable = 0;
        for (int grid = 0; grid < 150; grid++)
        {
            // The upper bound is exclusive, so sides run from 1 to 9 and include single rows and
            // columns.
            int w = rng.Next(1, 10), h = rng.Next(1, 10);
            var g = new int[w, h];
            var text = new System.Text.StringBuilder($"{w},{h},");
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    g[x, y] = RandomValue(rng);
                    // Values above 9 continue past the digits, so 10 becomes ':' and 15 becomes
                    // '?'.
                    text.Append((char)('0' + g[x, y]));
                }
            Assert.True(finder.LoadText(text.ToString()));

            for (int pair = 0; pair < 8; pair++)
            {
                int sx = rng.Next(w), sy = rng.Next(h), ex = rng.Next(w), ey = rng.Next(h);
                // GetPath answers null for equal ends although the flood counts the start as
                // reached.
                if (sx == ex && sy == ey) continue;
                var path = finder.GetPath(C(sx, sy), C(ex, ey), SeekStatus.run);
                string where = $"seed {seed} grid {text} from {sx},{sy} to {ex},{ey}";

                if (Reach(g, sx, sy)[ex, ey])
                {
                    reachable++;
                    Assert.True(path != null, where);
                    CheckWaypoints(finder, g, sx, sy, path, where);
                }
                else
                {
                    unreachable++;
                    // Only the straight-line answer can name a cell the steps cannot reach.
                    if (path != null)
                    {
                        Assert.Same(finder.directPath, path);
                        Assert.True(finder.IsLineClear(C(sx, sy), C(ex, ey), SeekStatus.auto_run), where);
                    }
                }
                if (path != null) Assert.Equal(C(ex, ey), path[^1]);
            }
        }
        // Guards against a run that proves little because nearly all pairs fell on one side.
        Assert.True(reachable > 100 && unreachable > 100, $"{reachable} reachable, {unreachable} unreachable");
    }

    /// <summary>Every leg is one legal step or a clear line; a searched path only rests on walkable cells.</summary>
    private static void CheckWaypoints(AStar finder, int[,] g, int sx, int sy, List<MapCell> path, string where)
    {
        // A direct path may end on a wall, which the walkable check below would reject.
        if (ReferenceEquals(path, finder.directPath)) return;
        var from = C(sx, sy);
        foreach (var waypoint in path)
        {
            Assert.True(Walkable(g, waypoint._x, waypoint._y), where);
            int dx = waypoint._x - from._x, dy = waypoint._y - from._y;
            bool step = Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1 && CanStep(g, from._x, from._y, dx, dy);
            Assert.True(step || finder.IsLineClear(from, waypoint, SeekStatus.auto_run), where);
            from = waypoint;
        }
    }
}
