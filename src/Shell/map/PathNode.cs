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
    internal int _mark;
}
