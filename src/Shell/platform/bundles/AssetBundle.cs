namespace Shell.Platform;

/// <summary>
/// An open bundle: named assets loaded on demand and kept, so loading a name twice gives the same
/// object. <see cref="Unload"/> closes it, with or without destroying what was loaded from it.
/// Opening never throws: bytes that are not a bundle give null and one log line.
/// </summary>
public sealed class AssetBundle : Asset, ITemplateAssetSource
{
    // Open bundles are process-wide, as templates may name assets of other open bundles.
    private static readonly List<AssetBundle> Open = new();
    private static readonly object OpenGate = new();

    private readonly byte[] data;
    private readonly BundleFile.Parsed parsed;
    private readonly Dictionary<string, BundleEntry> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> loaded = new(StringComparer.Ordinal);
    private readonly object gate = new();

    private AssetBundle(byte[] data, BundleFile.Parsed parsed, string source)
    {
        this.data = data;
        this.parsed = parsed;
        Source = source ?? "";
        Name = parsed.Name;
        foreach (var e in parsed.Entries) byName.TryAdd(e.Name, e);
    }

    /// <summary>The bundle name written by the packer, e.g. "firstui/loadingview.ab".</summary>
    public string BundleName => parsed.Name;
    /// <summary>Where it was opened from (a path or location), for log lines.</summary>
    public string Source { get; }
    public bool IsStreamedSceneAssetBundle => parsed.IsScene;
    public IReadOnlyList<BundleEntry> Entries => parsed.Entries;

    public static AssetBundle LoadFromMemory(byte[] bytes, string source = null)
    {
        if (bytes == null)
        {
            EngineLog.Error($"AssetBundle open failed: {source ?? "memory"}: no data");
            return null;
        }
        var p = BundleFile.TryParse(bytes, out var problem);
        if (p == null)
        {
            EngineLog.Error($"AssetBundle open failed: {source ?? "memory"}: {problem} ({bytes.Length} bytes)");
            return null;
        }
        var bundle = new AssetBundle(bytes, p, source);
        lock (OpenGate) Open.Add(bundle);
        return bundle;
    }

    public static AssetBundle LoadFromFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"AssetBundle open failed: {path}: {e.Message}");
            return null;
        }
        return LoadFromMemory(bytes, path);
    }

    /// <summary>Reads and checks the file on the thread pool; the result is published on the main loop.</summary>
    public static AssetBundleOpenRequest LoadFromFileAsync(string path) => AssetBundleOpenRequest.Start(() => LoadFromFile(path));

    public static AssetBundleOpenRequest LoadFromMemoryAsync(byte[] bytes, string source = null) =>
        AssetBundleOpenRequest.Start(() => LoadFromMemory(bytes, source));

    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (OpenGate) return Open.ToArray();
    }

    public string[] GetAllAssetNames() => parsed.Entries.Select(e => e.Name).ToArray();

    /// <summary>The scenes of a scene bundle.</summary>
    public string[] GetAllScenePaths() => parsed.Entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name).ToArray();

    public bool Contains(string name) => Find(name) is not null;

    public AssetKind? KindOf(string name) => Find(name)?.Kind;

    /// <summary>The asset of that name (an exact match first, then ignoring case), or null.</summary>
    public Asset LoadAsset(string name)
    {
        var e = Find(name);
        return e == null ? null : Load(e.Value);
    }

    public T LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset when it loads as the given type (a base type matches too), else null.</summary>
    public Asset LoadAsset(string name, Type type)
    {
        var e = Find(name);
        if (e == null) return null;
        if (type != null && !type.IsAssignableFrom(AssetKinds.LoadedType(e.Value.Kind))) return null;
        return Load(e.Value);
    }

    public Asset LoadAsset(string name, AssetKind kind)
    {
        var e = Find(name);
        if (e == null || e.Value.Kind != kind) return null;
        return Load(e.Value);
    }

    /// <summary>Every text and byte asset, in the bundle's order.</summary>
    public TextAsset[] LoadAllTextAssets() => LoadAllAssets<TextAsset>();

    public T[] LoadAllAssets<T>() where T : Asset
    {
        var list = new List<T>();
        foreach (var e in parsed.Entries)
        {
            if (!typeof(T).IsAssignableFrom(AssetKinds.LoadedType(e.Kind))) continue;
            if (Load(e) is T t) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Closes the bundle; with true every object loaded from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        lock (OpenGate) Open.Remove(this);
        if (unloadAllLoadedObjects)
        {
            Asset[] all;
            lock (gate) all = loaded.Values.ToArray();
            foreach (var a in all) DestroyAsset(a);
        }
        lock (gate) loaded.Clear();
        IsDestroyed = true;
    }

    private static void DestroyAsset(Asset a)
    {
        if (a == null) return;
        if (a is SpriteAtlas atlas)
        {
            foreach (var s in atlas.Sprites.Values) s.IsDestroyed = true;
            if (atlas.Texture != null) atlas.Texture.IsDestroyed = true;
        }
        a.IsDestroyed = true;
    }

    Asset ITemplateAssetSource.FindAsset(string name, Type type)
    {
        if (!IsDestroyed)
        {
            var own = LoadAsset(name, type);
            if (own != null) return own;
        }
        // Then the other open bundles (a template's dependencies are opened before it).
        foreach (var b in GetAllLoadedAssetBundles())
        {
            if (ReferenceEquals(b, this) || b.IsDestroyed) continue;
            var a = b.LoadAsset(name, type);
            if (a != null) return a;
        }
        return null;
    }

    private BundleEntry? Find(string name)
    {
        if (IsDestroyed || string.IsNullOrEmpty(name)) return null;
        if (byName.TryGetValue(name, out var e)) return e;
        foreach (var x in parsed.Entries)
            if (string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase)) return x;
        return null;
    }

    private Asset Load(BundleEntry e)
    {
        lock (gate)
        {
            if (loaded.TryGetValue(e.Name, out var have) && have) return have;
        }
        var bytes = data.AsSpan(parsed.DataStart + e.Offset, e.Length).ToArray();
        Asset asset;
        try { asset = BundleAssetDecoder.Decode(e, bytes, this); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The bytes come from outside: whatever they break stays here, the caller gets nothing.
            EngineLog.Error($"AssetBundle {BundleName}: asset \"{e.Name}\" ({e.Kind}) could not be read: {ex.Message}");
            return null;
        }
        if (asset == null)
        {
            EngineLog.Error($"AssetBundle {BundleName}: asset \"{e.Name}\" ({e.Kind}) could not be read");
            return null;
        }
        lock (gate)
        {
            if (loaded.TryGetValue(e.Name, out var raced) && raced) return raced;
            loaded[e.Name] = asset;
        }
        return asset;
    }

    public override string ToString() => $"{BundleName} (AssetBundle)";
}
