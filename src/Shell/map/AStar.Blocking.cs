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

    private const byte BlockedWhileSteering = 1;
    private const byte BlockedOnAutoRun = 2;
    private const byte Blue = 4;
    /// <summary>Blocked cells around the grid in the bit map: the search's neighbour tests (up to two cells out) need no bounds test.</summary>
    private const int Border = 2;

    /// <summary>The block bits of every cell inside a blocked border, row stride <paramref name="width"/> + 2·Border.</summary>
    private static byte[] BlockBitsOf(MapCell[] cells, int width, int height)
    {
        int stride = width + 2 * Border;
        var bits = new byte[stride * (height + 2 * Border)];
        Array.Fill(bits, (byte)(BlockedWhileSteering | BlockedOnAutoRun));
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
            {
                int v = cells[c + r * width].blockType;
                bits[c + Border + (r + Border) * stride] = (byte)((IsBlockValue(v, SeekStatus.run) ? BlockedWhileSteering : 0)
                    | (IsBlockValue(v, SeekStatus.auto_run) ? BlockedOnAutoRun : 0) | (v == (int)BlockType.blue ? Blue : 0));
            }
        return bits;
    }

    /// <summary>
    /// Per cell, bit d set when the search may step in direction d: the neighbour is free while steering and,
    /// for a diagonal, so are the cells one beyond it along each axis.
    /// </summary>
    private static byte[] StepMasksOf(byte[] bits, int width, int height)
    {
        int stride = width + 2 * Border;
        var masks = new byte[width * height];
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
            {
                int b = c + Border + (r + Border) * stride;
                int mask = 0;
                for (int d = 0; d < neighbourDirs.Length; d++)
                {
                    int dx = neighbourDirs[d]._x, dy = neighbourDirs[d]._y;
                    int n = b + dx + dy * stride;
                    int blocked = bits[n];
                    if (d >= StraightDirs) blocked |= bits[n + dx] | bits[n + dy * stride];
                    if ((blocked & BlockedWhileSteering) == 0) mask |= 1 << d;
                }
                masks[c + r * width] = (byte)mask;
            }
        return masks;
    }

    private int BitIndex(int column, int row) => column + Border + (row + Border) * bitStride;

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
