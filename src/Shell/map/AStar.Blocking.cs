using System.Numerics;

namespace Shell.Map;

public sealed partial class AStar
{
    /// <summary>The blocking rule: 0, 3, 4 free for both statuses, 2 free only while steering, all else blocked.</summary>
    internal static bool IsBlockValue(int value, SeekStatus seekStatus) => seekStatus switch
    {
        SeekStatus.run => !(value == 0 || value == 2 || value == 3 || value == 4),
        SeekStatus.auto_run => !(value == 0 || value == 3 || value == 4),
        _ => true,
    };

    public bool IsBlock(Vector3 pos, SeekStatus seekStatus)
    {
        // A non-finite position would convert to cell 0; it names no cell.
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Z)) return true;
        return IsBlock(ToCell(pos.X), ToCell(pos.Z), seekStatus);
    }

    public bool IsBlock(MapCell cell, SeekStatus seekStatus) => IsBlockValue(cell.blockType, seekStatus);

    public bool IsBlock(int column, int row, SeekStatus seekStatus) =>
        !IsInside(column, row) || IsBlockValue(cells[column + row * width].blockType, seekStatus);

    public bool IsBlock(BlockType blockType, SeekStatus seekStatus) => IsBlockValue((int)blockType, seekStatus);

    public bool IsSafetyArea(Vector3 pos) => HoldsAt(pos, BlockType.green);

    public bool IsHidingPlace(Vector3 pos) => HoldsAt(pos, BlockType.grep);

    private bool HoldsAt(Vector3 pos, BlockType value)
    {
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Z)) return false;
        int c = ToCell(pos.X), r = ToCell(pos.Z);
        return IsInside(c, r) && cells[c + r * width].blockType == (int)value;
    }
}
