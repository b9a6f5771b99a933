/*
 * Runs the whole content build and returns the finished files in memory, keyed by package path.
 * Build first packs the bundle folders, then the two script bundles, then the sound banks, and
 * notes in "direct" which bundle depends on which. Only when that table is full are the
 * dependencies checked and the manifest bundle made from it. BuildBundle and BuildScripts each
 * produce one bundle's bytes; all input comes through the SourceView, and nothing is written to
 * disk here.
 */
using Shell.Platform;
using Shell.Script;

namespace Packer;

/// <summary>
/// Builds every bundle of a source view: the bundle folders, the two script bundles (masked), the
/// sound banks and the manifest bundle, keyed by their path under the package ("Android/…").
/// </summary>
public static class ContentBuilder
{
    public const string Platform = "Android";
    public const string LuaMain = "lua/lua_main.ab";
    public const string LuaConfig = "lua/lua_config.ab";

    public static SortedDictionary<string, byte[]> Build(SourceView view, Action<string> step = null)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var bundles = BundleSource.FindAll(view);
        // Feeds the manifest. Sound banks get no entry, so they are missing from the manifest and
        // a bundle cannot name one as its dependency.
        var direct = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);

        foreach (var b in bundles)
        {
            step?.Invoke(b.Name);
            files[Platform + "/" + b.Name] = BuildBundle(view, b);
            direct[b.Name] = b.Dependencies;
        }
        // The main bundle skips "lua/config/", which belongs to the second one; without the skip
        // those scripts would be packed twice.
        foreach (var (name, folder, skip) in new[] { (LuaMain, "lua", "lua/config/"), (LuaConfig, "lua/config", null) })
        {
            step?.Invoke(name);
            files[Platform + "/" + name] = BuildScripts(view, name, folder, skip);
            direct[name] = Array.Empty<string>();
        }
        foreach (var (name, bank) in SoundBankSource.BuildAll(view))
        {
            step?.Invoke(name);
            files[Platform + "/" + name] = bank;
        }
        // Waits until all bundles are entered, so one may depend on another that comes later in
        // name order, or on a script bundle.
        foreach (var b in bundles)
            foreach (var d in b.Dependencies)
                if (!direct.ContainsKey(d)) throw new PackException($"{b.Folder}/{BundleSource.DefinitionFile}: missing dependency bundle {d}");

        AssetBundleManifest manifest;
        try { manifest = AssetBundleManifest.Build(direct); }
        catch (InvalidDataException e) { throw new PackException(e.Message); }
        step?.Invoke(Platform);
        // The manifest bundle bears the platform's name, so its key is "Android/Android".
        var m = new BundleWriter(Platform);
        m.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, manifest.ToJson());
        files[Platform + "/" + Platform] = m.ToArray();
        return files;
    }

    /// <summary>
    /// Works in two passes, since only after all atlases are encoded is it known which textures
    /// they have taken in.
    /// </summary>
    private static byte[] BuildBundle(SourceView view, BundleSource b)
    {
        var sources = new List<string>();
        // Not recursive: a file in a sub-folder joins this bundle only through "include". This is
        // also what keeps shader programs in a sub-folder from being met as assets of unknown
        // kind.
        foreach (var f in view.Files(b.Folder, recursive: false))
            if (Path.GetFileName(f) != BundleSource.DefinitionFile) sources.Add(f);
        foreach (var inc in b.Includes) sources.Add(view.Combine(b.Folder, inc, b.Folder + "/" + BundleSource.DefinitionFile));

        var encoded = new List<(string Name, AssetKind Kind, byte[] Data, string Path)>();
        var consumed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in sources)
        {
            if (!AssetFiles.TryClassify(path, out var kind, out var name))
                throw new PackException($"{path}: unknown asset kind (known endings: {AssetFiles.KnownSuffixes})");
            if (kind == AssetKind.Texture) continue; // textures wait: an atlas may own them
            encoded.Add((name, kind, AssetFiles.Encode(view, path, kind, b.CollectionFace, out var used), path));
            if (used != null) consumed.Add(used);
        }
        foreach (var path in sources)
        {
            // The result can be ignored, as the first loop has already thrown for any path that
            // does not classify.
            AssetFiles.TryClassify(path, out var kind, out var name);
            // A texture used by an atlas is stored inside that atlas alone; packing it again would
            // add its bytes twice.
            if (kind != AssetKind.Texture || consumed.Contains(path)) continue;
            encoded.Add((name, kind, AssetFiles.Encode(view, path, kind, 0, out _), path));
        }

        // A scene asset marks the bundle as a scene bundle even if its definition does not say so.
        var writer = new BundleWriter(b.Name, b.Scene || encoded.Any(e => e.Kind == AssetKind.Scene));
        // Names are compared across kinds: "hero.png" and "hero.txt" both give "hero" and fail the
        // build. So does an "include" that names a file already in the folder.
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in encoded)
        {
            // Names are looked up ignoring case as a fallback, so they must differ beyond case.
            if (seen.TryGetValue(e.Name, out var first)) throw new PackException($"{b.Folder}: duplicate asset name \"{e.Name}\" ({first} and {e.Path})");
            seen[e.Name] = e.Path;
            writer.Add(e.Name, e.Kind, e.Data);
        }
        return writer.ToArray();
    }

    /// <summary>
    /// Script files become text assets named by their path under the folder with '.' for '/',
    /// e.g. "lua/ui/Login.lua" → "ui.Login" ("lua/main/" is left out of names). Files other than .lua
    /// (notes, readme) are left out.
    /// </summary>
    private static byte[] BuildScripts(SourceView view, string bundleName, string folder, string skipPrefix)
    {
        var files = view.Files(folder, recursive: true)
            .Where(f => f.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) && (skipPrefix == null || !f.StartsWith(skipPrefix, StringComparison.Ordinal)))
            .ToArray();
        // An empty script bundle fails here, at build time, with the folder named.
        if (files.Length == 0) throw new PackException($"missing file: {folder}/*.lua (the script bundle {bundleName} needs at least one script)");
        var writer = new BundleWriter(bundleName);
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in files)
        {
            // Just "lua/" is cut for both bundles, so "lua/config/items.lua" is named from
            // "config/items.lua" and keeps its config part.
            var name = ScriptNames.Of(f["lua/".Length..]);
            if (seen.TryGetValue(name, out var first)) throw new PackException($"{folder}: duplicate asset name \"{name}\" ({first} and {f})");
            seen[name] = f;
            writer.Add(name, AssetKind.Text, view.Read(f, null));
        }
        var bytes = writer.ToArray();
        // Masks the finished array in place, so it must come after ToArray and nothing may be
        // added to the bundle afterwards.
        ScriptMask.Apply(bytes);
        return bytes;
    }
}
