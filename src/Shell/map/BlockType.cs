namespace Shell.Map;

/// <summary>Named cell values of the block grid; a cell may hold any value 0 to 15, and 5 and above are walls.</summary>
public enum BlockType
{
    /// <summary>Free.</summary>
    white = 0,
    /// <summary>Wall.</summary>
    red = 1,
    /// <summary>Passable only while the player steers; costs extra in path search.</summary>
    blue = 2,
    /// <summary>Safety area.</summary>
    green = 3,
    /// <summary>Hiding place.</summary>
    grep = 4,
    /// <summary>End of the named values.</summary>
    max = 5,
}
