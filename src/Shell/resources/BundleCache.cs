using System.Runtime.InteropServices;

namespace Shell.Resources;

/// <summary>
/// The loaded bundles of the catalogue: what each bundle name gave (the asset taken from it or the
/// open bundle), its reference count, and for a dependency the bundles that declared it. Releasing
/// follows the counts and the dependents; bundles whose name contains "shader" stay.
/// </summary>
public sealed class BundleCache
{
    public readonly Dictionary<string, object> Loaded = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> RefCounts = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<string>> Dependents = new(StringComparer.Ordinal);
    /// <summary>The dependencies each bundle was opened with; a newer manifest may list others by the time it goes.</summary>
    private readonly Dictionary<string, string[]> openedWith = new(StringComparer.Ordinal);

    public bool TryGet(string bundle, out object cached) => Loaded.TryGetValue(bundle, out cached);

    public bool Contains(string bundle) => Loaded.ContainsKey(bundle);

    public void AddReference(string bundle) => CollectionsMarshal.GetValueRefOrAddDefault(RefCounts, bundle, out _)++;

    /// <summary>Drops one reference; true when none is left (or none was counted) and the bundle may go.</summary>
    public bool DropReference(string bundle)
    {
        if (!RefCounts.TryGetValue(bundle, out var count)) return true;
        count--;
        if (count > 0)
        {
            RefCounts[bundle] = count;
            return false;
        }
        RefCounts[bundle] = 0;
        return true;
    }

    /// <summary>Notes the dependencies a load of <paramref name="bundle"/> brings in first.</summary>
    public void NoteOpenedWith(string bundle, string[] dependencies) => openedWith[bundle] = dependencies;

    /// <summary>The dependencies the bundle was opened with, or null when it was not opened by a load of its own.</summary>
    public string[] OpenedWith(string bundle) => openedWith.GetValueOrDefault(bundle);

    /// <summary>Notes that <paramref name="bundle"/> declared <paramref name="dependency"/>.</summary>
    public void AddDependent(string dependency, string bundle)
    {
        if (!Dependents.TryGetValue(dependency, out var dependents)) Dependents[dependency] = dependents = new List<string>();
        if (!dependents.Contains(bundle)) dependents.Add(bundle);
    }

    /// <summary>
    /// Keeps what a request wants of a freshly opened bundle: the asset named <paramref name="assetName"/>
    /// (the bundle is then closed, the asset stays usable) or, without a name, for scene bundles and
    /// when the asset is missing, the bundle. An entry already there stays.
    /// </summary>
    public object Keep(string bundle, AssetBundle opened, string assetName)
    {
        object o = opened;
        bool takeAsset = assetName != null && !opened.IsStreamedSceneAssetBundle;
        if (takeAsset)
        {
            var asset = opened.LoadAsset(assetName);
            if (asset != null) o = asset;
        }
        Loaded.TryAdd(bundle, o);
        if (!ReferenceEquals(o, opened)) opened.Unload(false);
        return o;
    }

    /// <summary>Registers an object loaded elsewhere under a bundle name.</summary>
    public void Set(string bundle, object obj) => Loaded[bundle] = obj;

    /// <summary>Forgets a bundle without releasing it.</summary>
    public void Forget(string bundle)
    {
        Loaded.Remove(bundle);
        openedWith.Remove(bundle);
    }

    /// <summary>Releases <paramref name="name"/> for <paramref name="parent"/> unless other bundles still depend on it.</summary>
    public void Release(string name, string parent)
    {
        if (!Loaded.TryGetValue(name, out var cached) || name.Contains("shader", StringComparison.Ordinal)) return;
        if (Dependents.TryGetValue(name, out var dependents))
        {
            dependents.Remove(parent);
            if (dependents.Count > 0) return;
        }
        if (cached is AssetBundle b) b.Unload(true);
        Loaded.Remove(name);
        openedWith.Remove(name);
    }

    /// <summary>Releases one bundle whatever its count; a single dependent is forgotten with it.</summary>
    public void ForceRelease(string bundle)
    {
        if (!Loaded.TryGetValue(bundle, out var cached)) return;
        if (Dependents.TryGetValue(bundle, out var dependents) && dependents.Count == 1) dependents.Clear();
        if (cached is AssetBundle b) b.Unload(true);
        Loaded.Remove(bundle);
        openedWith.Remove(bundle);
    }
}
