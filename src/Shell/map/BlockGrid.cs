namespace Shell.Map;

/// <summary>A parsed block grid: its size and one cell per position, index c + r·width.</summary>
public sealed class BlockGrid
{
    public BlockGrid(int width, int height, MapCell[] cells)
    {
        Width = width;
        Height = height;
        Cells = cells;
    }

    public int Width { get; }
    public int Height { get; }
    public MapCell[] Cells { get; }
}
