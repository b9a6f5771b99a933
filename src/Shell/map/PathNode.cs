namespace Shell.Map;

/// <summary>Search state of one cell; kept between searches and reset, never reallocated per search.</summary>
public sealed class PathNode
{
    /// <summary>Total estimate (cost so far plus heuristic).</summary>
    public float _f;
    /// <summary>Cost so far.</summary>
    public float _g;
    /// <summary>Heuristic to the end.</summary>
    public float _h;
    public MapCell _pos;
    /// <summary>Previous waypoint; the start node is its own parent.</summary>
    public PathNode _parent;
    public PathNodeStatus _status;
}
