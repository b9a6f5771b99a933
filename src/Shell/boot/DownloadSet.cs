namespace Shell.Boot;

/// <summary>The base-list entries that neither the update directory nor the package holds with the right CRC.</summary>
public static class DownloadSet
{
    public static List<string> Compute(Dictionary<string, string> baseList, Dictionary<string, string> sdList,
        Dictionary<string, string> appList, out int totalSize)
    {
        var list = new List<string>();
        totalSize = 0;
        foreach (var (path, crc) in baseList)
        {
            if (sdList != null && sdList.TryGetValue(path, out var sdCrc) && sdCrc == crc) continue;
            if (appList != null && appList.TryGetValue(path, out var appCrc) && appCrc == crc) continue;
            list.Add(path);
            totalSize += FirstResource.GetFileSize(path);
        }
        return list;
    }
}
