namespace Shell.Map;

/// <summary>
/// Search state of one cell, held by value in the finder's node array (index c + r·width); kept between
/// searches, never reallocated per search. Its position is the cell at its index.
/// </summary>
public struct PathNode
{
    /// <summary>Total estimate (cost so far plus heuristic).</summary>
    public float _f;
    /// <summary>Cost so far.</summary>
    public float _g;
    /// <summary>Index of the previous waypoint; the start node is its own parent.</summary>
    public int _parent;
    /// <summary>The search this node was last opened or closed in; older marks read as <see cref="PathNodeStatus.none"/>.</summary>
    internal ushort _mark;
    /// <summary>
    /// Directions (bit d for step d) whose straight line from <see cref="_parent"/> to the neighbour has been
    /// walked, and which of them were clear. The answer depends only on the two cells and the grid, so it
    /// holds until the parent or the grid changes.
    /// </summary>
    internal byte _linesKnown, _linesClear;
}
