namespace Shell.Resources;

/// <summary>Progress counters of the in-game hot update, copied out to scripts.</summary>
public struct HotUpdateInfo
{
    /// <summary>Files in the hot update.</summary>
    public int AllCount;
    /// <summary>Files finished, given-up files included.</summary>
    public int CurrCount;
    /// <summary>Listed sizes of all files.</summary>
    public int AllSize;
    /// <summary>Listed sizes of the finished files.</summary>
    public int CurrSize;

    public HotUpdateInfo(int allCount, int currCount, int allSize, int currSize)
    {
        AllCount = allCount;
        CurrCount = currCount;
        AllSize = allSize;
        CurrSize = currSize;
    }
}
