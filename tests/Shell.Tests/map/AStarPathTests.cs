using System.Numerics;
using Shell.Map;
using static Shell.Tests.Map.MapFixtures;

namespace Shell.Tests.Map;

public class AStarPathTests
{
    private static string Show(List<MapCell> path) =>
        path == null ? "none" : string.Join(" ", path.Select(c => $"{c._x},{c._y}"));

    [Fact]
    public void Start_equal_to_end_gives_nothing()
    {
        var finder = Finder("000", "000");
        Assert.Null(finder.GetPath(C(1, 1), C(1, 1), SeekStatus.run));
    }

    [Fact]
    public void Clear_line_gives_the_end_as_the_only_waypoint_in_the_finders_list()
    {
        var finder = Finder(
            "00000",
            "00000",
            "00001");
        var path = finder.GetPath(C(0, 0), C(4, 1), SeekStatus.run);
        Assert.Same(finder.directPath, path);
        Assert.Equal("4,1", Show(path));

        // The end cell itself is not tested: a wall end with a clear line is still answered.
        Assert.Equal("4,2", Show(finder.GetPath(C(0, 0), C(4, 2), SeekStatus.auto_run)));
    }

    [Theory]
    [InlineData(0, 0, 4, 2, SeekStatus.auto_run, true)]   // passes (1,1) (2,1) (3,2); the wall end is not tested
    [InlineData(0, 0, 4, 1, SeekStatus.auto_run, true)]   // passes (1,0) (2,1) (3,1), beside the wall (2,0)
    [InlineData(0, 0, 4, 0, SeekStatus.auto_run, false)]  // through the wall (2,0)
    [InlineData(0, 2, 4, 2, SeekStatus.run, true)]        // blue (1,2) is free while steering
    [InlineData(0, 2, 4, 2, SeekStatus.auto_run, false)]
    [InlineData(4, 2, 0, 0, SeekStatus.auto_run, false)]  // the wall start is tested
    [InlineData(3, 0, 3, 2, SeekStatus.auto_run, true)]   // vertical
    [InlineData(0, 1, 2, 0, SeekStatus.auto_run, true)]   // (2,0) is the end, not tested
    public void Line_test_walks_the_digital_line_and_skips_the_end(int sx, int sy, int ex, int ey, SeekStatus status, bool clear)
    {
        var finder = Finder(
            "00100",
            "00000",
            "02001");
        Assert.Equal(clear, finder.IsLineClear(C(sx, sy), C(ex, ey), status));
    }

    [Fact]
    public void Wall_end_behind_an_obstacle_is_never_entered()
    {
        var finder = Finder(
            "00000",
            "00000",
            "00101");
        Assert.Null(finder.GetPath(C(0, 2), C(4, 2), SeekStatus.run));
        Assert.Empty(finder.directPath);
    }

    [Fact]
    public void Detour_around_a_wall_uses_shortcut_waypoints()
    {
        var finder = Finder(
            "00100",
            "00100",
            "00000");
        var path = finder.GetPath(C(0, 0), C(4, 0), SeekStatus.run);
        Assert.NotNull(path);
        Assert.Same(finder.searchPath, path);
        Assert.Equal(C(4, 0), path[^1]);
        Assert.True(path.Count <= 3, Show(path));
        var from = C(0, 0);
        foreach (var waypoint in path)
        {
            Assert.True(finder.IsLineClear(from, waypoint, SeekStatus.auto_run), Show(path));
            from = waypoint;
        }
    }

    [Theory]
    // The short way passes the blue cell (2, 3) far from the end: the free detour through row 5 is taken.
    // Walls at (2, 2) and (2, 4) stop every approach to the blue cell that a shortcut could make free.
    [InlineData(8, false)]
    // At 4 from the end the blue cell costs nothing extra and the shorter way through it is taken.
    [InlineData(6, true)]
    public void Blue_cell_far_from_the_end_costs_extra(int endX, bool throughBlue)
    {
        var finder = Finder(
            "1111111111",
            "1011111111",
            "1011111111",
            "1020000000",
            "1011111101",
            "1000000001",
            "1111111111");
        var path = finder.GetPath(C(1, 1), C(endX, 3), SeekStatus.run);
        Assert.NotNull(path);
        Assert.Equal(C(endX, 3), path[^1]);
        Assert.True(throughBlue == path.Contains(C(2, 3)), Show(path));
    }

    [Theory]
    // Walls beside the diagonal (1, 0) and (0, 1) do not stop the step (0, 0) → (1, 1).
    [InlineData(new[] { "0111", "1000", "1000" }, "found")]
    // A wall one step beyond the neighbour along x, (2, 1), does.
    [InlineData(new[] { "0111", "1010", "1000" }, "none")]
    // ... and so does one beyond it along y, (1, 2).
    [InlineData(new[] { "0111", "1000", "1100" }, "none")]
    public void Diagonal_step_needs_the_cells_beyond_the_neighbour(string[] rows, string expected)
    {
        var finder = Finder(rows);
        var path = finder.GetPath(C(0, 0), C(3, 1), SeekStatus.run);
        if (expected == "none") Assert.Null(path);
        else
        {
            Assert.NotNull(path);
            Assert.Equal(C(3, 1), path[^1]);
        }
    }

    [Theory]
    // Column −1 of row 1 has the flat index of (2, 0): no step across the left edge.
    [InlineData(new[] { "110", "011" }, 0, 1, 2, 0)]
    // Column 3 of row 0 has the flat index of (0, 1): no step across the right edge.
    [InlineData(new[] { "110", "011" }, 2, 0, 0, 1)]
    // The diagonal (1, 0) → (2, 1) would need (3, 1), whose flat index is the free (0, 2).
    [InlineData(new[] { "101", "112", "010" }, 1, 0, 2, 2)]
    public void Paths_do_not_cross_the_grid_edge(string[] rows, int sx, int sy, int ex, int ey)
    {
        var finder = Finder(rows);
        Assert.Null(finder.GetPath(C(sx, sy), C(ex, ey), SeekStatus.run));
    }

    [Fact]
    public void Same_diagonal_inside_a_wider_grid_is_taken()
    {
        var finder = Finder("1011", "1120", "0101");
        Assert.Equal("2,1 2,2", Show(finder.GetPath(C(1, 0), C(2, 2), SeekStatus.run)));
    }

    [Fact]
    public void Ends_outside_the_grid_give_nothing()
    {
        var finder = Finder("000", "000");
        Assert.Null(finder.GetPath(C(0, 0), C(3, 0), SeekStatus.run));
        Assert.Null(finder.GetPath(C(0, 0), C(-1, 1), SeekStatus.run));
        Assert.Null(finder.GetPath(C(-1, 0), C(2, 1), SeekStatus.run));
    }

    [Fact]
    public void World_path_clamps_both_ends_and_gives_column_row_pairs()
    {
        var finder = Finder(
            "00100",
            "00100",
            "00000");
        var pairs = finder.GetPath(new Vector3(-3f, 0, 0.1f), new Vector3(9f, 0, -1f), SeekStatus.run);
        Assert.NotNull(pairs);
        Assert.Equal(new[] { 4, 0 }, pairs[^1]);
        Assert.All(pairs, p => Assert.Equal(2, p.Length));
        Assert.Null(finder.GetPath(new Vector3(0.1f, 0, 0.1f), new Vector3(0.2f, 0, 0.2f), SeekStatus.run));
    }

    [Fact]
    public void Search_buffers_are_kept_for_a_grid_size_and_replaced_for_another()
    {
        var finder = Finder("00100", "00100", "00000");
        string first = Show(finder.GetPath(C(0, 0), C(4, 0), SeekStatus.run));
        var nodes = finder.nodes;
        var heap = finder.heapBuffer;
        Assert.Equal(first, Show(finder.GetPath(C(0, 0), C(4, 0), SeekStatus.run)));
        Assert.Same(nodes, finder.nodes);
        Assert.Same(heap, finder.heapBuffer);

        Assert.True(finder.LoadText(MapFixtures.Text("010", "010", "000")));
        Assert.NotNull(finder.GetPath(C(0, 0), C(2, 0), SeekStatus.run));
        Assert.Equal(9, finder.nodes.Length);
        Assert.NotSame(nodes, finder.nodes);
    }

    [Fact]
    public void A_finder_kept_across_grids_of_one_size_answers_as_a_fresh_one()
    {
        // Searches keep state per cell between searches; none of it may carry over to another grid.
        var rng = new Random(7);
        var kept = new AStar();
        for (int grid = 0; grid < 60; grid++)
        {
            var data = new char[24 * 24];
            for (int i = 0; i < data.Length; i++) data[i] = rng.NextDouble() < 0.3 ? '1' : '0';
            string text = $"24,24,{new string(data)}";
            Assert.True(kept.LoadText(text));
            var fresh = new AStar();
            Assert.True(fresh.LoadText(text));
            for (int q = 0; q < 6; q++)
            {
                var s = C(rng.Next(24), rng.Next(24));
                var e = C(rng.Next(24), rng.Next(24));
                Assert.Equal(Show(fresh.GetPath(s, e, SeekStatus.run)), Show(kept.GetPath(s, e, SeekStatus.run)));
            }
        }
    }
}
