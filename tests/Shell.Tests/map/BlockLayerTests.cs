/*
 * Covers the map painting tools from grid to file: Block draws and paints cell values, the two
 * attribute classes fill pick lists from design tables, ObjInfo shows a marker's model, and
 * MapDocument saves, loads and undoes. The constructor sets up a temporary project folder and a
 * headless driver for each test, and Put writes the tables and models a test needs before it
 * queries them. The attribute classes and EngineConsole.Echo are static state, so they are reset
 * around each test.
 */
using System.Numerics;
using System.Text;
using Shell.Map;

namespace Shell.Tests.Map;

public sealed class BlockLayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case works in a folder of its own.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("block-layer").FullName;
    private readonly HeadlessDriver driver;

    public BlockLayerTests()
    {
        EngineConsole.Echo = false;
        // The tables sit three and two folders above the data path, as in a design project.
        var data = Path.Combine(root, "design", "client", "game", "Data");
        driver = new HeadlessDriver(new EngineOptions
        {
            DataDir = Path.Combine(root, "save"),
            PackageRoot = Path.Combine(root, "package"),
            ApplicationDataPath = data,
        });
        // Tables remembered from an earlier test would otherwise answer for this test's folder.
        MapTypeAttribute.Clear();
        MonsterTypeAttribute.Clear();
    }

    public void Dispose()
    {
        MapTypeAttribute.Clear();
        MonsterTypeAttribute.Clear();
        driver.Dispose();
        EngineConsole.Echo = true;
        // A folder still in use raises IOException; it is then left behind rather than failing the
        // test.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes raw bytes so that a table can be written in an encoding other than UTF-8; missing
    /// folders are created on the way.
    /// </summary>
    private void Put(string rel, byte[] bytes)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Put(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The size must be set before CreateBlocksRender, which receives one value per cell, row by
    /// row.
    /// </summary>
    private static Block NewBlock(int width, int height, int fill = 0)
    {
        var block = new SceneObject("Block").AddComponent<Block>();
        block._width = width;
        block._height = height;
        block.CreateBlocksRender(Enumerable.Repeat(fill, width * height).ToList());
        return block;
    }

    /// <summary>
    /// A chunk takes 10000 / width whole rows: 30 columns give 333 rows, more than the grid's 30,
    /// so one chunk is enough; 200 columns give 50 rows, so 120 rows need three.
    /// </summary>
    [Theory]
    [InlineData(30, 30, 333, 1)]
    [InlineData(200, 120, 50, 3)]
    public void Chunks_hold_whole_rows_of_at_most_ten_thousand_cells(int width, int height, int rows, int chunks)
    {
        var block = NewBlock(width, height);
        Assert.Equal((rows, chunks), (block.chunkRows, block.chunkCount));
        Assert.Equal(chunks, block.chunkObjects.Count);
        for (int k = 0; k < chunks; k++)
        {
            var chunk = block.chunkObjects[k];
            Assert.Equal(("block_" + k, Block.ChunkLayer), (chunk.Name, chunk.Layer));
            Assert.Equal(rows * 0.5f * k, chunk.Transform.LocalPosition.Z);
            // The last chunk holds only what remains: for 200 by 120 that is 120 − 100 = 20 rows,
            // or 4000 cells of four vertices each.
            int cells = Math.Min(rows, height - k * rows) * width;
            Assert.Equal(cells * 4, chunk.GetComponent<MeshFilter>().SharedMesh.VertexCount);
            Assert.NotNull(chunk.GetComponent<MeshCollider>());
        }
        Assert.Equal((width * 0.5f, height * 0.5f), (block.PixelWidth, block.PixelHeight));
    }

    [Fact]
    public void The_brush_paints_its_square_from_the_nearest_cell_and_gives_each_value_its_tile()
    {
        var block = NewBlock(30, 30);
        block._brushSize = 2;
        var mesh = block.chunkObjects[0].GetComponent<MeshFilter>().SharedMesh;
        int version = mesh.Version;
        // Cells are 0.5 wide, so 1.24 gives 2.48 and 0.26 gives 0.52, which round to column 2 and
        // row 1; truncating would give row 0. A brush of 2 extends from there towards higher
        // columns and rows.
        block.SetBlocks(1.24f, 0.26f, 3);

        var painted = Enumerable.Range(0, 900).Where(i => block.BlockCodeList[i] == 3).Select(i => (i % 30, i / 30));
        Assert.Equal(new[] { (2, 1), (3, 1), (2, 2), (3, 2) }, painted);
        Assert.True(mesh.Version > version);
        // Each cell owns four consecutive vertices, so cell (2, 1) with flat index 32 starts at
        // vertex 128.
        int a = 4 * (2 + 1 * 30);
        Assert.Equal(Block.TileOf(3).ToArray(), mesh.UvSpan.Slice(a, 4).ToArray());
        Assert.Equal(Block.TileOf(0).ToArray(), mesh.UvSpan.Slice(0, 4).ToArray());

        // A brush past the right edge stops at the edge instead of wrapping into the next row.
        block.SetBlocks(14.6f, 0, 1);
        // 14.6 / 0.5 = 29.2 rounds to column 29, the last one. Indices 29 and 59 are that column
        // in rows 0 and 1; 30 and 60 are column 0 of the rows after them, where a wrapped brush
        // would paint.
        Assert.Equal((1, 1), (block.BlockCodeList[29], block.BlockCodeList[59]));
        Assert.Equal((0, 0), (block.BlockCodeList[30], block.BlockCodeList[60]));
        // Values without a tile of their own are kept in the grid and drawn as walls.
        Assert.Equal(Block.TileOf(1).ToArray(), Block.TileOf(7).ToArray());
        Assert.Equal(new Vector3(0.75f, 0, 1.25f), Block.GetVector3Pos(1, 2));
    }

    [Fact]
    public void Design_tables_fill_the_pick_lists_and_markers_show_their_models()
    {
        // Entries are separated by commas and line breaks together, and the blank between the two
        // must not become a name.
        Put("design/ExcelConfig/MapType.txt", TextEncodings.Gb2312.GetBytes("主城=1,野外=2,\r\n副本=3"));
        Put("design/client/GameLua/Config/Excel/dt_monster.lua", """
            LC = {"id","name","Prefab","level"}
            L1 = {101001,"史莱姆","Model/slime",3}
            L1 = {101002,"大史莱姆","",5}
            L1 = {205001,"狼","Model/wolf",9}
            """);
        Put("design/client/GameLua/Config/Excel/dt_npc.lua", "LC = {\"name\",\"id\"}\nL1 = {\"铁匠\",300001}\n");
        Put("design/client/GameLua/Config/Excel/dt_collect.lua", "");
        Put("design/client/GameLua/Config/Excel/dt_transport.lua", "LC = {\"id\",\"name\"}\nL1 = {1,\"城门\"}\nL1 = {2,\"码头\"}\n");
        Put("package/Resources/Model/slime.json", """{ "name": "slime", "children": [ { "name": "body" } ] }""");

        Assert.Equal(new[] { "主城", "野外", "副本" }, MapTypeAttribute.GetNames());
        // The list index and the type value differ: index 2 holds value 3, and the second call
        // goes back from 3 to 2. An unknown value gives −1.
        Assert.Equal((3, 2, -1), (MapTypeAttribute.GetMapTypeByIdx(2), MapTypeAttribute.GetDefaultIndex(3), MapTypeAttribute.GetDefaultIndex(9)));

        // The map id is the type id without its last three digits, so 101001 and 101002 share the
        // single entry 101.
        Assert.Equal(new[] { "101", "205" }, MonsterTypeAttribute.GetMapIds(ObjType.怪物));
        Assert.Equal(new[] { "史莱姆", "大史莱姆" }, MonsterTypeAttribute.GetNames(ObjType.怪物, "101"));
        // Indices count within the chosen map's own list, so 101002 is at 1 there and index 1
        // leads back to it.
        Assert.Equal((1, 101002), (MonsterTypeAttribute.GetDefaultIndex(ObjType.怪物, 101002, "101"), MonsterTypeAttribute.GetTypeId(ObjType.怪物, 1, "101")));
        Assert.Equal(5, MonsterTypeAttribute.GetConfigByTypeId(ObjType.怪物, 101002).level);
        // Columns in another order; no level column gives −1.
        var smith = MonsterTypeAttribute.GetConfigByTypeId(ObjType.Npc, 300001);
        Assert.Equal(("铁匠", -1, ""), (smith.name, smith.level, smith.Prefab));
        // A null map id lists the rows unfiltered, as suits short ids such as 1 and 2.
        Assert.Equal(new[] { "城门", "码头" }, MonsterTypeAttribute.GetNames(ObjType.跳转点, null));
        Assert.Equal((1, 2), (MonsterTypeAttribute.GetDefaultIndex(ObjType.跳转点, 2, null), MonsterTypeAttribute.GetTypeId(ObjType.跳转点, 1, null)));
        Assert.Empty(MonsterTypeAttribute.GetNames(ObjType.出生点, "101"));

        var marker = new SceneObject("marker").AddComponent<ObjInfo>();
        marker.Type = ObjType.怪物;
        marker.TypeId = 101001;
        marker.YRotation = 90;
        // Type, id and rotation have to be set first, since Init uses them to find the table row
        // and to place the model.
        marker.Init();
        Assert.Equal("史莱姆", marker.SceneObject.Name);
        Assert.Equal("slime", marker.CachedGo.Name.Replace("(Clone)", ""));
        Assert.Equal(90, marker.CachedGo.Transform.LocalEulerAngles.Y, 3);
        marker.UpdateYRotation(45);
        Assert.Equal(45, marker.CachedGo.Transform.LocalEulerAngles.Y, 3);

        // An id without a row names the marker after its type and shows nothing.
        marker.TypeId = 999999;
        marker.Init();
        Assert.Equal(("怪物", null, null), (marker.SceneObject.Name, marker.CachedGo, marker.config));
        // The slime shown by the first Init must no longer hang under the marker.
        Assert.Equal(0, marker.Transform.ChildCount);
    }

    [Fact]
    public void A_painted_map_saves_in_the_path_finders_form_and_a_failed_save_keeps_the_previous_files()
    {
        var doc = new MapDocument(8, 6);
        var block = new SceneObject("Block").AddComponent<Block>();
        (block._width, block._height, block._brushSize) = (8, 6, 2);
        block.CreateBlocksRender(doc.Values.ToList());
        // Opens the undo step, so it must precede the changes. The painted values and the marker
        // both fall under it, and the single Undo below takes back both.
        doc.BeginStroke();
        block.SetBlocks(1, 1, 1);
        // 3 / 0.5 = 6 and 2 / 0.5 = 4, so painting starts at cell (6, 4), flat index 6 + 4 * 8 =
        // 38. The value 11 tests that a number above 9 survives a form with one character per
        // cell.
        block.SetBlocks(3, 2, 11);
        doc.SetValues(block.BlockCodeList);
        doc.AddMarker(new MapMarker(ObjType.Npc, 300001, 2.25f, 1.75f, 90));
        Assert.True(doc.Dirty);

        var path = Path.Combine(root, "maps", "town.txt");
        // Save returns null on success and a problem otherwise.
        Assert.Null(doc.Save(path));
        Assert.False(doc.Dirty);
        var finder = new AStar();
        Assert.True(finder.LoadText(File.ReadAllText(path)));
        Assert.Equal((8, 6), (finder.Width, finder.Height));
        var loaded = MapDocument.Load(path, out var problem);
        Assert.Null(problem);
        Assert.Equal(doc.Values, loaded.Values);
        Assert.Equal(11, loaded.Values[6 + 4 * 8]);
        Assert.Equal(doc.Markers, loaded.Markers);

        // Undo goes back to before the stroke.
        Assert.True(doc.Undo());
        Assert.All(doc.Values, v => Assert.Equal(0, v));
        Assert.Empty(doc.Markers);

        // A save that cannot finish leaves both earlier files as they were.
        var before = (File.ReadAllText(path), File.ReadAllText(MapDocument.MarkersPath(path)));
        // A folder of this name stops the save from creating its intermediate file, so the failure
        // comes before the earlier files are replaced.
        Directory.CreateDirectory(path + ".saving");
        Assert.NotNull(doc.Save(path));
        Assert.True(doc.Dirty);
        Assert.Equal(before, (File.ReadAllText(path), File.ReadAllText(MapDocument.MarkersPath(path))));
    }
}
