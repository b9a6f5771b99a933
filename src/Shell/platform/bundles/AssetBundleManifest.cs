/*
 * Works out, stores and answers which bundles each bundle needs. Build expands the declared
 * dependencies depth first through Walk, ToJson writes the finished table, and Parse restores it
 * as written, without computing or checking it again. The decoder calls Parse for manifest entries
 * of a bundle. Queries go through Lookup and hand out copies, so callers cannot alter the table.
 */
using System.Text.Json;

namespace Shell.Platform;

/// <summary>
/// The dependency table of every bundle: its direct dependencies as declared and all of them,
/// direct and indirect, with each dependency listed after what it depends on (load order).
/// Stored as JSON {"bundles":[{"name", "deps":[...], "all":[...]}]} in the manifest bundle.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";

    /// <summary>
    /// Ordinal key order makes the JSON and the list of bundle names the same however the input was
    /// ordered.
    /// </summary>
    private readonly SortedDictionary<string, (string[] Direct, string[] All)> bundles = new(StringComparer.Ordinal);

    private AssetBundleManifest() { Name = AssetName; }

    public string[] GetAllAssetBundles() => bundles.Keys.ToArray();

    /// <summary>
    /// An unknown bundle gives an empty array, the same answer as a bundle without dependencies.
    /// </summary>
    public string[] GetDirectDependencies(string bundleName) => Lookup(bundleName)?.Direct.ToArray() ?? Array.Empty<string>();

    public string[] GetAllDependencies(string bundleName) => Lookup(bundleName)?.All.ToArray() ?? Array.Empty<string>();

    private (string[] Direct, string[] All)? Lookup(string name)
    {
        if (name == null) return null;
        // The exact name is tried first, then its lower-case form, so "UI/Main.ab" finds
        // "ui/main.ab", but a stored name with capitals is found only by its exact spelling.
        if (bundles.TryGetValue(name, out var v)) return v;
        return bundles.TryGetValue(name.ToLowerInvariant(), out v) ? v : null;
    }

    /// <summary>Builds the table from the direct dependencies; throws <see cref="InvalidDataException"/> on a cycle or an unknown bundle.</summary>
    public static AssetBundleManifest Build(IReadOnlyDictionary<string, IReadOnlyList<string>> direct)
    {
        var m = new AssetBundleManifest();
        foreach (var name in direct.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var all = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // The path starts with the bundle itself, so a dependency that leads back to it counts
            // as a cycle.
            Walk(name, direct, all, seen, new Stack<string>(new[] { name }));
            m.bundles[name] = (direct[name].ToArray(), all.ToArray());
        }
        return m;
    }

    /// <summary>
    /// Appends a dependency only after its own dependencies, which gives the load order. If a needs
    /// b and c, and b needs c, walking a visits b, then c, adds c, adds b, and skips the second c:
    /// the result is c, b.
    /// </summary>
    private static void Walk(string name, IReadOnlyDictionary<string, IReadOnlyList<string>> direct, List<string> all, HashSet<string> seen, Stack<string> path)
    {
        foreach (var dep in direct[name])
        {
            if (!direct.ContainsKey(dep)) throw new InvalidDataException($"bundle {name} depends on unknown bundle {dep}");
            // The path holds just the chain being walked, so a bundle reached by two separate
            // routes is no cycle. A stack lists its top first, hence the reversal to print the
            // chain from its start.
            if (path.Contains(dep)) throw new InvalidDataException("dependency cycle: " + string.Join(" -> ", path.Reverse().Append(dep)));
            if (seen.Contains(dep)) continue;
            path.Push(dep);
            Walk(dep, direct, all, seen, path);
            path.Pop();
            if (seen.Add(dep)) all.Add(dep);
        }
    }

    public byte[] ToJson()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var (name, (directDeps, allDeps)) in bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("deps");
                foreach (var d in directDeps) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteStartArray("all");
                foreach (var d in allDeps) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A missing "bundles" or "name" throws; AssetBundle catches that while loading, logs it and
    /// returns null. A bundle listed twice keeps its last entry.
    /// </summary>
    internal static AssetBundleManifest Parse(string name, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var m = new AssetBundleManifest { Name = name };
        foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateArray())
        {
            var bundleName = b.GetProperty("name").GetString();
            m.bundles[bundleName] = (Strings(b, "deps"), Strings(b, "all"));
        }
        return m;
    }

    /// <summary>
    /// A missing or non-array property counts as no dependencies, and null or empty names are
    /// dropped.
    /// </summary>
    private static string[] Strings(JsonElement e, string property) =>
        e.TryGetProperty(property, out var a) && a.ValueKind == JsonValueKind.Array
            ? a.EnumerateArray().Select(x => x.GetString()).Where(x => !string.IsNullOrEmpty(x)).ToArray()
            : Array.Empty<string>();
}
