/*
 * Exercises how AStar takes in a grid: from "width,height,cells" text, from a packed file, and
 * before anything is loaded. LoadText tells by its result whether the text was accepted, while
 * failures of Load are checked through the error lines that ErrorCapture collects. A refusal must
 * leave the last good grid in use, so the refusal tests load one first and examine it again
 * afterwards.
 */
using Shell.Map;
using static Shell.Tests.Map.MapFixtures;

namespace Shell.Tests.Map;

public class BlockFileTests
{
    [Fact]
    public void Grid_text_sets_values_columns_and_rows()
    {
        var finder = new AStar();
        Assert.True(finder.LoadText("2,2,0130"));
        Assert.Equal((2, 2, 4), (finder.Width, finder.Height, finder.cellCount));
        // Cells are stored row by row: character i belongs to column i % 2 and row i / 2, so the
        // '3' at index 2 lands in (0, 1).
        var expected = new[] { (0, 0, 0), (1, 0, 1), (0, 1, 3), (1, 1, 0) };
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], (finder.cells[i]._x, finder.cells[i]._y, finder.cells[i].blockType));
    }

    [Fact]
    public void Data_character_keeps_its_low_four_bits()
    {
        var finder = new AStar();
        Assert.True(finder.LoadText("4,1,9:?@"));
        // The codes are 0x39, 0x3A, 0x3F and 0x40, whose low four bits are 9, 10, 15 and 0.
        Assert.Equal(new[] { 9, 10, 15, 0 }, finder.cells.Select(c => c.blockType));
    }

    /// <summary>
    /// The message repeats width and height as written, even when they are not numbers or are
    /// absent. For −2 by −2 the product is 4 and matches the data length, so a comparison of counts
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("2,2,013", "width:2 height:2 length: 3")]
    [InlineData("2,2,01300", "width:2 height:2 length: 5")]
    [InlineData("x,2,0130", "width:x height:2 length: 4")]
    [InlineData("2,,0130", "width:2 height: length: 4")]
    [InlineData("-2,-2,0130", "width:-2 height:-2 length: 4")]
    [InlineData("2", "width:2 height: length: 0")]
    [InlineData("", "width: height: length: 0")]
    public void Refused_grid_logs_the_mismatch_and_keeps_the_previous_grid(string text, string detail)
    {
        var finder = Finder("00", "01");
        using var errors = new ErrorCapture();

        Assert.False(finder.LoadText(text));

        Assert.Equal("阻挡宽高和数据数不匹配! " + detail, Assert.Single(errors.Lines));
        Assert.Equal((2, 2), (finder.Width, finder.Height));
        Assert.True(finder.IsBlock(1, 1, SeekStatus.run));
        Assert.False(finder.IsBlock(0, 1, SeekStatus.run));
    }

    [Fact]
    public void Before_any_load_everything_is_blocked_and_nothing_is_found()
    {
        var finder = new AStar();
        Assert.True(finder.IsBlock(0, 0, SeekStatus.run));
        Assert.True(finder.IsBlock(new System.Numerics.Vector3(0.1f, 0, 0.1f), SeekStatus.run));
        Assert.Null(finder.GetPath(C(0, 0), C(1, 1), SeekStatus.run));
        Assert.Null(finder.GetPath(new System.Numerics.Vector3(0.1f, 0, 0.1f), new System.Numerics.Vector3(3, 0, 3), SeekStatus.run));
        // With no grid every neighbour is blocked, so the walk and the nearest-cell search both
        // hand back their start.
        Assert.Equal(C(2, 3), finder.GetJoystickPath(2, 3, 1, 0));
        Assert.Equal(C(1, 1), finder.GetNearestDisBlockPos(C(1, 1), SeekStatus.run));
    }

    [Fact]
    public void Load_reads_a_packed_file_and_refuses_missing_or_escaping_paths()
    {
        string root = Directory.CreateTempSubdirectory("blockpkg").FullName;
        string data = Directory.CreateTempSubdirectory("blockdata").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Block"));
            File.WriteAllText(Path.Combine(root, "Block", "1001.txt"), "3,1,010");
            File.WriteAllText(Path.Combine(root, "plain"), "1,1,1");
            File.WriteAllText(Path.Combine(data, "outside.txt"), "1,1,0");
            // The bytes 0xFF and 0xFE cannot occur in valid UTF-8, so this file exists but does
            // not hold readable text.
            File.WriteAllBytes(Path.Combine(root, "Block", "bad.txt"), new byte[] { 0x32, 0x2C, 0xFF, 0xFE });
            using var driver = new HeadlessDriver(new EngineOptions { PackageRoot = root, DataDir = data });
            var finder = new AStar();
            using var errors = new ErrorCapture();

            // The path has no extension; the file found is Block/1001.txt.
            finder.Load("Block/1001", 1001);
            Assert.Equal("Block/1001", finder.ResPath);
            Assert.Equal((3, 1), (finder.Width, finder.Height));
            Assert.Empty(errors.Lines);

            // Both temporary folders share a parent, so this relative path leads to a real file
            // holding a valid 1 by 1 grid. Loading it would show up as a changed size below.
            string escaping = Path.Combine("..", Path.GetFileName(data), "outside");
            foreach (var path in new[] { "Block/none", escaping, Path.Combine(data, "outside.txt"), "", null, "Block/bad" })
            {
                // Cleared each time so that the message found belongs to this path and not to the
                // one before.
                errors.Lines.Clear();
                finder.Load(path, 1);
                Assert.Equal(path, finder.ResPath);
                Assert.Contains("找不到阻挡资源!", errors.Lines);
                Assert.Equal((3, 1), (finder.Width, finder.Height));
            }

            // A file stored without an extension is found under its exact name.
            finder.Load("plain", 2);
            Assert.Equal((1, 1), (finder.Width, finder.Height));
        }
        finally
        {
            // The driver and the error capture are declared inside the try block, so they are
            // disposed before the folders are deleted.
            Directory.Delete(root, true);
            Directory.Delete(data, true);
        }
    }
}
