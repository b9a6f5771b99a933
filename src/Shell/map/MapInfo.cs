namespace Shell.Map;

/// <summary>Labels a map scene: which map, its level and its kind.</summary>
public sealed class MapInfo : Component
{
    public int MapId;
    public int MapLevel;
    public int MapType = 1;
}
