using System.Numerics;

namespace Shell.Map;

public sealed partial class AStar
{
    /// <summary>
    /// <paramref name="cell"/> when its grid cell is free under the status, else the first free cell
    /// on the eight rays from it, nearest first; the cell itself when none is.
    /// </summary>
    public MapCell GetNearestDisBlockPos(MapCell cell, SeekStatus seekStatus)
    {
        int px = cell._x, py = cell._y;
        if (!IsBlock(px, py, seekStatus)) return cells[px + py * width];
        int reach = Math.Max(width, height);
        for (int i = 0; i < reach; i++)
        {
            for (int d = 0; d < neighbourDirs.Length; d++)
            {
                int c = px + i * neighbourDirs[d]._x, r = py + i * neighbourDirs[d]._y;
                if (!IsBlock(c, r, seekStatus)) return cells[c + r * width];
            }
        }
        return cell;
    }

    public Vector3 GetNearestDisBlockPos(Vector3 pos, SeekStatus seekStatus)
    {
        GetIdx(pos, out int c, out int r);
        return NearestCentre(c, r, seekStatus);
    }

    /// <summary>An index outside the grid is clamped to its first or last cell.</summary>
    public Vector3 GetNearestDisBlockPos(int index, SeekStatus seekStatus)
    {
        if (cellCount == 0) return NearestCentre(0, 0, seekStatus);
        index = Math.Max(0, Math.Min(index, cellCount - 1));
        return NearestCentre(index % width, index / width, seekStatus);
    }

    public Vector3 GetNearestDisBlockPos(int column, int row, SeekStatus seekStatus) =>
        NearestCentre(column, row, seekStatus);

    private Vector3 NearestCentre(int column, int row, SeekStatus seekStatus)
    {
        var found = GetNearestDisBlockPos(new MapCell(column, row), seekStatus);
        return GetVector3Pos(found._x, found._y);
    }

    /// <summary>Centre of a uniformly chosen cell; its block value is not looked at.</summary>
    public Vector3 GetRandomDisBlockPos() =>
        GetVector3Pos(random.Next(0, Math.Max(width, 0)), random.Next(0, Math.Max(height, 0)));

    /// <summary>
    /// The last free cell (while steering) reached by stepping from the start by the step; the start
    /// when the first step is blocked or the step is zero.
    /// </summary>
    public MapCell GetJoystickPath(int x, int y, int stepX, int stepY)
    {
        int cx = x, cy = y;
        if (stepX != 0 || stepY != 0)
        {
            while (!IsBlock(cx + stepX, cy + stepY, SeekStatus.run))
            {
                cx += stepX;
                cy += stepY;
            }
        }
        return IsInside(cx, cy) ? cells[cx + cy * width] : new MapCell(cx, cy);
    }

    public MapCell GetJoystickPath(int x, int y, MapCell step) => GetJoystickPath(x, y, step._x, step._y);
}
