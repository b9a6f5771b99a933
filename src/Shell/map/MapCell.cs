/*
 * Holds one grid cell as a mutable value that doubles as an integer 2D vector, with arithmetic and
 * equality built on column and row alone.
 */
namespace Shell.Map;

/// <summary>A grid cell: column, row and block value. Equality looks at the position only.</summary>
public struct MapCell : IEquatable<MapCell>
{
    public int blockType;
    /// <summary>Column.</summary>
    public int _x;
    /// <summary>Row.</summary>
    public int _y;

    public MapCell(int x, int y)
    {
        blockType = 0;
        _x = x;
        _y = y;
    }

    /// <summary>Truncates toward zero.</summary>
    public MapCell(float x, float y) : this((int)x, (int)y) { }

    /// <summary>
    /// This and the two operators below build a new cell, so blockType resets to 0: (1, 2):3 plus
    /// (1, 0):1 gives (2, 2):0.
    /// </summary>
    public static MapCell operator +(MapCell a, MapCell b) => new(a._x + b._x, a._y + b._y);
    public static MapCell operator -(MapCell a, MapCell b) => new(a._x - b._x, a._y - b._y);
    public static MapCell operator *(MapCell a, int k) => new(a._x * k, a._y * k);
    public static bool operator ==(MapCell a, MapCell b) => a._x == b._x && a._y == b._y;
    public static bool operator !=(MapCell a, MapCell b) => !(a == b);

    public bool Equals(MapCell other) => this == other;
    public override bool Equals(object obj) => obj is MapCell other && this == other;
    /// <summary>
    /// Leaves out blockType, as equality does; equal cells must hash alike or hashed lookups would
    /// miss them.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(_x, _y);
    public override string ToString() => $"({_x}, {_y}):{blockType}";
}
