using Shell.Net;

namespace Shell.Resources;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Drops one reference; at zero the bundle and the dependencies no other loaded bundle needs are
    /// released. Bundles whose name contains "shader" stay.
    /// </summary>
    public void UnloadAsset(string path)
    {
        if (path == null || !ResourceInfos.TryGetValue(path, out var r)) return;
        var bundle = r.tolvyDepedencePath;
        if (!Cache.Contains(bundle)) return;
        if (!Cache.DropReference(bundle)) return;
        var deps = Cache.OpenedWith(bundle) ?? manifest?.GetAllDependencies(bundle);
        if (deps != null)
            foreach (var dep in deps)
                if (ResourceInfos.ContainsKey(dep)) Cache.Release(dep, bundle);
        Cache.Release(bundle, bundle);
    }

    /// <summary>Forced unload of one bundle; reference counts and dependencies are left alone.</summary>
    public void UnloadAsset1(string path)
    {
        if (path == null || !ResourceInfos.TryGetValue(path, out var r)) return;
        Cache.ForceRelease(r.tolvyDepedencePath);
    }

    /// <summary>Forgets the cache entry and the request record of a path without releasing anything.</summary>
    public void RemoveAsset(string path)
    {
        if (path == null || !ResourceInfos.TryGetValue(path, out var r)) return;
        Cache.Forget(r.tolvyDepedencePath);
        ResourceInfos.Remove(path);
    }

    /// <summary>An already loaded resource of the asked type, or null; nothing is loaded.</summary>
    public T LoadExistsAsset<T>(string path, bool showError = true) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (!ResourceInfos.TryGetValue(path, out var r))
        {
            if (showError) Report(RecordType.AssetNotExist, "找不到路径：" + path);
            return null;
        }
        if (!Cache.TryGet(r.tolvyDepedencePath, out var cached))
        {
            if (showError) Report(RecordType.AssetNotExist, "找不到原始路径：" + r.tolvyDepedencePath);
            return null;
        }
        if (cached is T wanted) return wanted;
        return cached is AssetBundle b && !b.IsDestroyed ? b.LoadAsset(r.AssetName) as T : null;
    }

    /// <summary>Registers an object loaded elsewhere under the path's bundle name.</summary>
    public void MualAddAsset(string path, object obj, int type)
    {
        if (string.IsNullOrEmpty(path)) return;
        var r = GetOrCreateInfo(path, type, false);
        Cache.Set(r.tolvyDepedencePath, obj);
    }

    /// <summary>Starts watching the bundles of these paths and their dependencies; returns how many.</summary>
    public int InitProgressPaths(string[] paths, int type)
    {
        progressList = new List<string>();
        if (paths == null) return 0;
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path)) continue;
            var bundle = GetOrCreateInfo(path, type, false).tolvyDepedencePath;
            if (!progressList.Contains(bundle)) progressList.Add(bundle);
            if (manifest == null) continue;
            foreach (var dep in manifest.GetAllDependencies(bundle))
            {
                GetOrCreateInfo(dep, 1, true);
                if (!progressList.Contains(dep)) progressList.Add(dep);
            }
        }
        return progressList.Count;
    }

    /// <summary>How many watched bundles are loaded.</summary>
    public int GetCurrProgress()
    {
        if (progressList == null) return 0;
        int n = 0;
        foreach (var name in progressList)
            if (Cache.Contains(name)) n++;
        return n;
    }
}
