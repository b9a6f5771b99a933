using System.Numerics;
using Shell.Map;
using static Shell.Tests.Map.MapFixtures;

namespace Shell.Tests.Map;

public class AStarQueryTests
{
    [Theory]
    [InlineData(0, SeekStatus.run, false)]
    [InlineData(0, SeekStatus.auto_run, false)]
    [InlineData(1, SeekStatus.run, true)]
    [InlineData(1, SeekStatus.auto_run, true)]
    [InlineData(2, SeekStatus.run, false)]
    [InlineData(2, SeekStatus.auto_run, true)]
    [InlineData(3, SeekStatus.auto_run, false)]
    [InlineData(4, SeekStatus.run, false)]
    [InlineData(5, SeekStatus.run, true)]
    [InlineData(15, SeekStatus.auto_run, true)]
    [InlineData(0, (SeekStatus)7, true)]
    [InlineData(3, (SeekStatus)(-1), true)]
    public void Blocking_rule_is_the_same_for_every_form(int value, SeekStatus status, bool blocked)
    {
        var finder = new AStar();
        Assert.True(finder.LoadText($"1,1,{(char)('0' + value)}"));
        Assert.Equal(blocked, finder.IsBlock((BlockType)value, status));
        Assert.Equal(blocked, finder.IsBlock(new MapCell(0, 0) { blockType = value }, status));
        Assert.Equal(blocked, finder.IsBlock(0, 0, status));
        Assert.Equal(blocked, finder.IsBlock(new Vector3(0.2f, 0, 0.2f), status));
    }

    [Theory]
    [InlineData(-0.3f, 0.1f, true)]   // truncates to cell (0, 0), a wall
    [InlineData(0.7f, 1.2f, true)]    // cell (1, 2), a wall
    [InlineData(0.7f, 0.9f, false)]   // cell (1, 1)
    [InlineData(-0.6f, 0.1f, true)]   // column −1
    [InlineData(1.1f, 0.1f, true)]    // column 2 of row 0: flat index 2 is cell (0, 1), still outside
    [InlineData(0.1f, 1.6f, true)]    // row 3
    [InlineData(float.NaN, 0.6f, true)]
    public void IsBlock_by_world_position_tests_the_truncated_cell(float x, float z, bool blocked)
    {
        var finder = Finder("10", "00", "01");
        Assert.Equal(blocked, finder.IsBlock(new Vector3(x, 5f, z), SeekStatus.run));
    }

    [Fact]
    public void Safety_area_and_hiding_place_only_inside_the_grid()
    {
        var finder = Finder("34", "03");
        Assert.True(finder.IsSafetyArea(new Vector3(0.1f, 0, 0.1f)));
        Assert.False(finder.IsHidingPlace(new Vector3(0.1f, 0, 0.1f)));
        Assert.True(finder.IsHidingPlace(new Vector3(0.6f, 0, 0.1f)));
        Assert.False(finder.IsSafetyArea(new Vector3(0.1f, 0, 0.6f)));
        // Column 2 of row 0 has flat index 2, which is the safety cell (0, 1): not the same cell.
        Assert.False(finder.IsSafetyArea(new Vector3(1.1f, 0, 0.1f)));
        Assert.False(finder.IsSafetyArea(new Vector3(-0.6f, 0, 0.6f)));
    }

    [Fact]
    public void World_positions_clamp_into_the_grid_and_cells_have_centres_and_corners()
    {
        var finder = Finder("000", "000");
        Assert.Equal(5, finder.GetIdx(new Vector3(9f, 0, 9f), out int c, out int r));
        Assert.Equal((2, 1), (c, r));
        Assert.Equal(0, finder.GetIdx(new Vector3(-4f, 0, -0.6f), out c, out r));
        Assert.Equal((0, 0), (c, r));
        Assert.Equal(4, finder.GetIdx(new Vector3(0.6f, 0, 0.5f), out c, out r));
        Assert.Equal(4, finder.GetIdx(C(1, 1)));

        Assert.Equal(new Vector3(1.25f, 0, 0.75f), finder.GetVector3Pos(2, 1));
        Assert.Equal(new[] { new Vector3(1f, 3f, 0.5f), new Vector3(1.5f, 3f, 0.5f), new Vector3(1.5f, 3f, 1f), new Vector3(1f, 3f, 1f) },
            finder.GetVector3Positions(2, 1, 3f));
        Assert.Equal(0.5f, finder.GetIdxWidth());
    }

    [Fact]
    public void Random_position_is_the_centre_of_some_cell()
    {
        var finder = Finder("111", "111");
        finder.random = new Random(5);
        var seen = new HashSet<(float, float)>();
        for (int i = 0; i < 200; i++)
        {
            var p = finder.GetRandomDisBlockPos();
            Assert.Contains(p.X, new[] { 0.25f, 0.75f, 1.25f });
            Assert.Contains(p.Z, new[] { 0.25f, 0.75f });
            seen.Add((p.X, p.Z));
        }
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void Nearest_walkable_cell_searches_eight_rays_nearest_first()
    {
        var finder = Finder(
            "0111",
            "1112",
            "1111",
            "0111");
        // Free cell: itself.
        Assert.Equal(C(0, 0), finder.GetNearestDisBlockPos(C(0, 0), SeekStatus.run));
        // From (2, 2) the ray (−1, −1) reaches (0, 0); (0, 3) is off the rays.
        Assert.Equal(C(0, 0), finder.GetNearestDisBlockPos(C(2, 2), SeekStatus.auto_run));
        // The blue cell is walkable only while steering; ray (+1, −1) reaches it at step 1.
        Assert.Equal(2, finder.GetNearestDisBlockPos(C(2, 2), SeekStatus.run).blockType);
        Assert.Equal(C(3, 1), finder.GetNearestDisBlockPos(C(2, 2), SeekStatus.run));
        // Under an unknown status nothing is free: the start comes back.
        Assert.Equal(C(2, 2), finder.GetNearestDisBlockPos(C(2, 2), (SeekStatus)9));
        // From (3, 2) both free cells are off the rays: the start comes back.
        Assert.Equal(C(3, 2), finder.GetNearestDisBlockPos(C(3, 2), SeekStatus.auto_run));

        Assert.Equal(new Vector3(0.25f, 0, 0.25f), finder.GetNearestDisBlockPos(new Vector3(1.2f, 0, 1.2f), SeekStatus.auto_run));
        Assert.Equal(new Vector3(0.25f, 0, 0.25f), finder.GetNearestDisBlockPos(10, SeekStatus.auto_run));
        Assert.Equal(new Vector3(0.25f, 0, 0.25f), finder.GetNearestDisBlockPos(2, 2, SeekStatus.auto_run));
    }

    [Fact]
    public void Nearest_walkable_cell_rays_do_not_wrap_across_rows()
    {
        // From (0, 1) the ray (−1, 0) would reach flat index 2, the free cell (2, 0) of the row before.
        var finder = Finder(
            "110",
            "111");
        Assert.Equal(C(0, 1), finder.GetNearestDisBlockPos(C(0, 1), SeekStatus.run));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0)]   // neighbour in the step direction is a wall
    [InlineData(2, 1, 1, 0, 3, 1)]   // through the blue cell to the last free cell before the wall
    [InlineData(2, 1, -1, 0, 2, 1)]  // straight into a wall
    [InlineData(1, 0, 1, 0, 4, 0)]   // stops at the last column; flat index 5 would be the free (0, 1)
    [InlineData(0, 0, 0, 1, 0, 2)]   // down to the last row
    [InlineData(2, 0, 1, 1, 3, 1)]   // diagonal
    [InlineData(0, 0, 2, 0, 4, 0)]   // longer step
    [InlineData(3, 1, 0, 0, 3, 1)]   // zero step: the start
    [InlineData(9, 9, 1, 0, 9, 9)]   // outside start whose next cell is outside too
    public void Joystick_walk_goes_straight_until_blocked(int x, int y, int dx, int dy, int endX, int endY)
    {
        var finder = Finder(
            "00000",
            "01021",
            "00111");
        Assert.Equal(C(endX, endY), finder.GetJoystickPath(x, y, dx, dy));
    }
}
