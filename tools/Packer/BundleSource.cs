/*
 * Finds the bundle definitions of a source view and turns each into a checked BundleSource.
 * FindAll walks the files under "bundles/", derives the bundle's name from the folder path, checks
 * it and has Parse read the definition. The result holds names and settings only; ContentBuilder
 * collects the asset files later from Folder and Includes. Bundle names and dependency names are
 * brought to the same form, lower case ending in ".ab", because they are later matched by exact
 * comparison.
 */
using System.Text.Json;

namespace Packer;

/// <summary>One bundle folder of the source: "bundles/{name}/bundle.json" and the asset files beside it.</summary>
public sealed class BundleSource
{
    public string Name { get; init; }
    public string Folder { get; init; }
    public IReadOnlyList<string> Dependencies { get; init; }
    /// <summary>
    /// Kept as written in the definition; ContentBuilder resolves them against Folder.
    /// </summary>
    public IReadOnlyList<string> Includes { get; init; }
    public bool Scene { get; init; }
    /// <summary>
    /// Which face to take when a font file of this bundle is a collection; 0 unless the definition
    /// says otherwise.
    /// </summary>
    public int CollectionFace { get; init; }

    public const string DefinitionFile = "bundle.json";

    /// <summary>Every bundle folder under "bundles/", in name order.</summary>
    public static List<BundleSource> FindAll(SourceView view)
    {
        var result = new SortedDictionary<string, BundleSource>(StringComparer.Ordinal);
        foreach (var file in view.Files("bundles", recursive: true))
        {
            // The walk is recursive, so a bundle folder may lie inside another and each becomes a
            // bundle of its own.
            if (Path.GetFileName(file) != DefinitionFile) continue;
            // Cuts the file name and the slash before it: "bundles/UI/Login/bundle.json" leaves
            // "bundles/UI/Login", which the lines below turn into "ui/login.ab".
            var folder = file[..^(DefinitionFile.Length + 1)];
            if (folder == "bundles") throw new PackException("bundles/bundle.json: a bundle needs its own folder under bundles/");
            var name = folder["bundles/".Length..].ToLowerInvariant() + ".ab";
            CheckName(name, folder);
            var b = Parse(view, folder, name);
            // Lower-casing can make two folders meet, such as "bundles/UI" and "bundles/ui" on a
            // case-sensitive disk.
            if (!result.TryAdd(name, b)) throw new PackException($"two bundle folders give the bundle name {name}: {result[name].Folder} and {folder}");
        }
        return result.Values.ToList();
    }

    /// <summary>
    /// Expects the finished name, lower-cased and with ".ab", as the reserved names are compared in
    /// that form.
    /// </summary>
    private static void CheckName(string name, string folder)
    {
        if (name is "android.ab" || name == ContentBuilder.LuaMain || name == ContentBuilder.LuaConfig)
            throw new PackException($"{folder}: the bundle name {name} is reserved");
        if (name.Any(c => char.IsWhiteSpace(c) || c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' or '#' or '%'))
            throw new PackException($"{folder}: a bundle name may not hold spaces or any of \\:*?\"<>|#% (it becomes part of a download address)");
    }

    private static BundleSource Parse(SourceView view, string folder, string name)
    {
        var where = folder + "/" + DefinitionFile;
        var doc = SourceJson.Parse(view.Read(where, null), where);
        // The values must be copied out before the document is disposed. Strings and the ToArray
        // on the dependencies see to that; a lazy query would read the document after its end.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PackException($"{where} must hold an object");
            return new BundleSource
            {
                Name = name,
                Folder = folder,
                Dependencies = Strings(root, "dependencies", where).Select(d => NormaliseDependency(d)).ToArray(),
                Includes = Strings(root, "include", where),
                Scene = root.TryGetProperty("scene", out var s) && s.ValueKind == JsonValueKind.True,
                CollectionFace = Face(root, where),
            };
        }
    }

    /// <summary>
    /// A missing or null value means face 0. A text, a fraction or a negative number fails the
    /// build instead of falling back.
    /// </summary>
    private static int Face(JsonElement root, string where)
    {
        if (!root.TryGetProperty("collectionFace", out var f) || f.ValueKind == JsonValueKind.Null) return 0;
        if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var face) || face < 0)
            throw new PackException($"{where}: \"collectionFace\" must be a whole number of 0 or more");
        return face;
    }

    /// <summary>
    /// Lets a definition write " UI/Common " for "ui/common.ab". A name that already ends in ".ab"
    /// is not given a second ending.
    /// </summary>
    private static string NormaliseDependency(string d)
    {
        var n = d.Trim().ToLowerInvariant();
        return n.EndsWith(".ab", StringComparison.Ordinal) ? n : n + ".ab";
    }

    /// <summary>
    /// A missing list counts as empty, but a JSON null or a single text in place of the list is an
    /// error.
    /// </summary>
    private static string[] Strings(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v)) return Array.Empty<string>();
        if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
            throw new PackException($"{where}: \"{name}\" must be a list of texts");
        return v.EnumerateArray().Select(x => x.GetString()).ToArray();
    }
}
