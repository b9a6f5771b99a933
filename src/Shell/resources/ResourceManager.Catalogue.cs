using Shell.Net;

namespace Shell.Resources;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Builds the catalogue from the boot lists (keys "Android/…" → CRC text) and runs the start-up
    /// sequence; <paramref name="onReady"/> fires once when the scripts and the common assets are in.
    /// </summary>
    public void InitFileDic(Dictionary<string, string> appList, Dictionary<string, string> sdList,
        Dictionary<string, string> serverList, Action onReady, Dictionary<string, int> sizes = null)
    {
        BuildCatalogue(appList, sdList, serverList, sizes ?? ResourceSeams.FileSizes());
        initFinishCallback = onReady;
        Run(StartupSequence(), CommonFirstLoad);
        LoadLuaBundles();
    }

    /// <summary>The catalogue part of <see cref="InitFileDic"/>.</summary>
    internal void BuildCatalogue(Dictionary<string, string> appList, Dictionary<string, string> sdList,
        Dictionary<string, string> serverList, Dictionary<string, int> sizes)
    {
        updateInfo = default;
        hotUpdateList.Clear();

        var app = new Dictionary<string, string>(appList?.Count ?? 0, StringComparer.Ordinal);
        fileSizeDic.EnsureCapacity(fileSizeDic.Count + (appList?.Count ?? 0));
        // The size table is mostly filled in the package list's order: it is walked beside the list and
        // looked up only where the two part.
        var sizesInOrder = new StepWalk<int>(ReferenceEquals(sizes, fileSizeDic) ? null : sizes);
        if (appList != null)
            foreach (var (key, crc) in appList)
            {
                var name = CatalogueName(key);
                app[name] = crc;
                fileSizeDic[name] = sizesInOrder.TryNext(key, out var size) ? size : SizeOf(sizes, key);
            }
        appFileDic = app;

        // Most entries of the other lists repeat a packaged file unchanged: those are found by span and skipped
        // without a name string of their own. A server list read beside the package list holds the very same
        // path strings in the same order, so the package entry of a path is mostly the next one in the walk;
        // that holds only while no two keys of the package list give one name.
        var packedBySpan = app.GetAlternateLookup<ReadOnlySpan<char>>();
        if (sdList != null)
            foreach (var (key, crc) in sdList)
            {
                var span = CatalogueNameSpan(key);
                if (packedBySpan.TryGetValue(span, out var packedName, out var packed) && packed == crc) continue;
                var name = packedName ?? span.ToString();
                sdFileDic[name] = crc;
                fileSizeDic[name] = SizeOf(sizes, key);
            }

        hotUpdateGivenUp = 0;
        AddServerList(serverList, sizes, appList != null && app.Count == appList.Count ? appList : null);
    }

    /// <summary>
    /// Every server entry that neither the package nor the update directory holds with the same CRC
    /// goes on the server list and the hot update list; the priority names go last (taken first),
    /// and the counters' totals follow. <paramref name="packageList"/>, when given, is the package
    /// list the server list was read beside (its entries in the same order).
    /// </summary>
    private void AddServerList(Dictionary<string, string> serverList, Dictionary<string, int> sizes, Dictionary<string, string> packageList = null)
    {
        var packedBySpan = appFileDic.GetAlternateLookup<ReadOnlySpan<char>>();
        var localBySpan = sdFileDic.GetAlternateLookup<ReadOnlySpan<char>>();
        var packedInOrder = new StepWalk<string>(packageList);
        if (serverList != null)
            foreach (var (key, crc) in serverList)
            {
                if (packedInOrder.TryNext(key, out var packedCrc) && packedCrc == crc) continue;
                var span = CatalogueNameSpan(key);
                if (packedBySpan.TryGetValue(span, out var packedName, out var packed) && packed == crc) continue;
                if (localBySpan.TryGetValue(span, out var localName, out var local) && local == crc) continue;
                var name = packedName ?? localName ?? span.ToString();
                int size = SizeOf(sizes, key);
                fileSizeDic[name] = size;
                // A name listed twice is fetched once.
                if (serverFileDic.TryAdd(name, crc))
                {
                    hotUpdateList.Add(name);
                    updateInfo.AllSize += size;
                }
                else serverFileDic[name] = crc;
            }

        // The hot update takes names from the end, so the priority names go there.
        var priority = ResourceSeams.PriorityList();
        if (priority != null && priority.Count > 0) MovePriorityLast(priority);

        updateInfo.AllCount = hotUpdateList.Count;
    }

    /// <summary>"Android/ui/login.ab" → "ui/login.ab": everything through the first "/" goes.</summary>
    internal static string CatalogueName(string key)
    {
        if (key == null) return "";
        int slash = key.IndexOf('/');
        return slash < 0 ? key : key.Substring(slash + 1);
    }

    private static ReadOnlySpan<char> CatalogueNameSpan(string key)
    {
        if (key == null) return "";
        int slash = key.IndexOf('/');
        return slash < 0 ? key : key.AsSpan(slash + 1);
    }

    /// <summary>
    /// Each listed priority name moves to the end, in the priority list's order, as removing and adding
    /// one name after another would leave them; one pass instead of a search per name.
    /// </summary>
    private void MovePriorityLast(IReadOnlyList<string> priority)
    {
        // The last occurrence of a name in the priority list decides its place.
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < priority.Count; i++)
            if (priority[i] != null) rank[priority[i]] = i;
        var moved = new List<(int rank, string name)>();
        int w = 0;
        for (int r = 0; r < hotUpdateList.Count; r++)
        {
            var name = hotUpdateList[r];
            if (rank.TryGetValue(name, out int at)) moved.Add((at, name)); // names in the update list are unique
            else hotUpdateList[w++] = name;
        }
        hotUpdateList.RemoveRange(w, hotUpdateList.Count - w);
        moved.Sort((a, b) => a.rank.CompareTo(b.rank));
        foreach (var (_, name) in moved) hotUpdateList.Add(name);
    }

    private static int SizeOf(Dictionary<string, int> sizes, string key) =>
        sizes != null && sizes.TryGetValue(key, out var s) ? s : 0;

    /// <summary>
    /// The bundle a requested path lives in: lower case, its extension (every occurrence of it)
    /// replaced by ".ab", or ".ab" appended when it has none. "UI/Login.bytes" → "ui/login.ab".
    /// </summary>
    public static string BundleNameOf(string path)
    {
        var lower = (path ?? "").ToLowerInvariant();
        int fileStart = lower.LastIndexOf('/') + 1;
        int dot = lower.LastIndexOf('.');
        if (dot < fileStart) return lower + Util.ABExtension;
        return lower.Replace(lower.Substring(dot), Util.ABExtension, StringComparison.Ordinal);
    }

    /// <summary>A new request record for a path: its bundle name and where that bundle is read from.</summary>
    internal LoadResourceInfo CreateInfo(string path, int type, bool fromDependency)
    {
        var r = new LoadResourceInfo { orialPath = path ?? "", type = type };
        r.tolvyDepedencePath = fromDependency ? r.orialPath : BundleNameOf(path);
        if (type == 0) r.name = r.AssetName;
        Locate(r);
        return r;
    }

    private static void Locate(LoadResourceInfo r)
    {
        var bundle = r.tolvyDepedencePath;
        var platform = Util.GetTargetPath();
        // A listed name that would lead outside the update directory is refused; an unlisted one is
        // simply unknown.
        bool listed = serverFileDic.ContainsKey(bundle) || sdFileDic.ContainsKey(bundle) || appFileDic.ContainsKey(bundle);
        if (listed && !IsSafeBundleName(bundle))
        {
            RefuseUnsafe(bundle);
            return;
        }
        if (serverFileDic.TryGetValue(bundle, out var crc))
        {
            r.loadPath = platform + "/" + bundle;
            r.needCRC = crc;
        }
        else if (sdFileDic.ContainsKey(bundle))
        {
            r.loadPath = Util.OutDir + platform + "/" + bundle;
        }
        else if (appFileDic.ContainsKey(bundle))
        {
            r.loadPath = Util.StreamingAssetsPath + bundle;
            r.isLocal = true;
        }
        else
        {
            Report(RecordType.AssetNotExist, "请求错误的路径:" + r.orialPath);
        }
    }

    /// <summary>A bundle name that stays inside the update directory once written there.</summary>
    internal static bool IsSafeBundleName(string bundle) =>
        SafePath.IsSafeRelative(Util.GetTargetPath() + "/" + bundle);

    private static void RefuseUnsafe(string relativePath) =>
        Report(RecordType.WriteFileError, "Write Error:" + relativePath + ":::Stack:refused, the path leaves the update directory");

    /// <summary>True when the path's bundle is packaged or in the update directory (server-only bundles count as absent).</summary>
    public bool ContainAsset(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var name = path.ToLowerInvariant() + Util.ABExtension;
        return appFileDic.ContainsKey(name) || sdFileDic.ContainsKey(name);
    }

    /// <summary>Seconds a download of the file may take: one second per 100 listed size units, plus 10.</summary>
    public int GetTimeOut(string path) =>
        path != null && fileSizeDic.TryGetValue(path, out var size) ? size / 100 + 10 : 10;
}
