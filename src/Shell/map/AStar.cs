using System.Numerics;

namespace Shell.Map;

/// <summary>
/// Movement questions on the current map's block grid: walkability, waypoint paths, nearest walkable
/// cell, joystick walks, safety areas and hiding places. Cells are half a world unit wide.
/// A cell whose column or row lies outside the grid is outside, whatever its flat index would be.
/// </summary>
public sealed partial class AStar : Singleton<AStar>
{
    private const float _scale = 2.0f;
    private const float _offset = 0.25f;
    private const float CellSize = 0.5f;

    public const string MissingResourceMessage = "找不到阻挡资源!";

    /// <summary>The eight steps: four straight, then four diagonal.</summary>
    internal static readonly MapCell[] neighbourDirs =
    {
        new(0, 1), new(0, -1), new(-1, 0), new(1, 0),
        new(-1, 1), new(1, 1), new(-1, -1), new(1, -1),
    };

    private const int StraightDirs = 4;

    internal int width;
    internal int height;
    internal MapCell[] cells = Array.Empty<MapCell>();
    /// <summary>Per cell: <see cref="BlockedWhileSteering"/>, <see cref="BlockedOnAutoRun"/> and <see cref="Blue"/>, from the block values.</summary>
    private byte[] blockBits = Array.Empty<byte>();
    private int bitStride;
    /// <summary>Per cell (index c + r·width): the directions the search may step in, see <see cref="StepMasksOf"/>.</summary>
    private byte[] stepMasks = Array.Empty<byte>();
    internal int cellCount;
    private string resPath;

    internal Random random = new();

    public string ResPath => resPath;
    public int Width => width;
    public int Height => height;

    /// <summary>
    /// Loads the block file at <paramref name="path"/> among the packed files. The map id is the
    /// caller's; the path alone names the file. On failure the current grid stays.
    /// </summary>
    public void Load(string path, int mapId)
    {
        resPath = path;
        string text = BlockFileSource.ReadText(Application.PackageRoot, path);
        if (text == null)
        {
            Log.Error(MissingResourceMessage);
            return;
        }
        LoadText(text);
    }

    /// <summary>Replaces the grid with the one in <paramref name="text"/>; false (logged, grid kept) when refused.</summary>
    public bool LoadText(string text)
    {
        var grid = BlockFileParser.Parse(text);
        if (grid == null) return false;
        int oldCount = cellCount;
        cells = grid.Cells;
        width = grid.Width;
        height = grid.Height;
        cellCount = width * height;
        blockBits = BlockBitsOf(cells, width, height);
        bitStride = width + 2 * Border;
        stepMasks = StepMasksOf(blockBits, width, height);
        // Search buffers are sized to the grid; a different size gets fresh ones on its first search.
        if (cellCount != oldCount) DropSearchBuffers();
        else ForgetLineTests();
        return true;
    }

    internal bool IsInside(int column, int row) => (uint)column < (uint)width && (uint)row < (uint)height;

    /// <summary>World axis value to cell coordinate, truncated toward zero.</summary>
    private static int ToCell(float v) => (int)(v * _scale);

    public int GetIdx(Vector3 pos, out int column, out int row)
    {
        column = Math.Max(0, Math.Min(ToCell(pos.X), width - 1));
        row = Math.Max(0, Math.Min(ToCell(pos.Z), height - 1));
        return column + row * width;
    }

    public int GetIdx(MapCell cell) => cell._x + cell._y * width;

    public int GetIdx(int column, int row) => column + row * width;

    public Vector3 GetVector3Pos(int column, int row) =>
        new(column * CellSize + _offset, 0f, row * CellSize + _offset);

    public Vector3[] GetVector3Positions(int column, int row, float h)
    {
        float x = column * CellSize, z = row * CellSize;
        return new[]
        {
            new Vector3(x, h, z),
            new Vector3(x + CellSize, h, z),
            new Vector3(x + CellSize, h, z + CellSize),
            new Vector3(x, h, z + CellSize),
        };
    }

    public float GetIdxWidth() => CellSize;
}
