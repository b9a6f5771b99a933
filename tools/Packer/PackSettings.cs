using Shell.Boot;
using System.Text.Json;

namespace Packer;

/// <summary>The settings file "pack.json" at the root of a content source.</summary>
public sealed class PackSettings
{
    public string Version { get; private init; }
    public IReadOnlyList<string> Languages { get; private init; } = Array.Empty<string>();
    public byte XorKey { get; private init; }
    public string ReleaseVersion { get; private init; }
    public string SdkName { get; private init; }
    public string ApkVersion { get; private init; }
    public string ApkUrl { get; private init; }
    /// <summary>Patterns of bundle names ("firstui/*", "lua/lua_main") that go into the base list; null = every file.</summary>
    public IReadOnlyList<string> BasePatterns { get; private init; }
    /// <summary>
    /// A version built with release/next/ over release/overlay/ and kept unpublished: its folder is
    /// written and signed, but "version.txt" still names <see cref="ReleaseVersion"/>. Null: none.
    /// </summary>
    public string NextVersion { get; private init; }
    /// <summary>How many earlier versions kept in OUT/release the newest version gets patches from (0: none).</summary>
    public int PatchFrom { get; private init; } = DefaultPatchFrom;
    /// <summary>A patch is kept only when smaller than this fraction of the file it rebuilds.</summary>
    public double PatchMaxFraction { get; private init; } = DefaultPatchMaxFraction;

    public const int DefaultPatchFrom = 3;
    public const double DefaultPatchMaxFraction = 0.6;

    public static PackSettings Parse(byte[] json)
    {
        var doc = SourceJson.Parse(json, "pack.json");
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PackException("pack.json must hold an object");
            var version = Text(root, "version") ?? throw new PackException("pack.json has no \"version\"");
            CheckVersion(version, "version");
            int xor = 0;
            if (root.TryGetProperty("xorKey", out var x) && x.ValueKind != JsonValueKind.Null && (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out xor) || xor is < 0 or > 255))
                throw new PackException("pack.json \"xorKey\" must be a whole number 0…255");
            var settings = new PackSettings
            {
                Version = version,
                Languages = Strings(root, "languages") ?? Array.Empty<string>(),
                XorKey = (byte)xor,
                ReleaseVersion = version,
            };
            foreach (var lang in settings.Languages) CheckName(lang, "language");
            if (!root.TryGetProperty("release", out var rel) || rel.ValueKind != JsonValueKind.Object) return settings;
            var releaseVersion = Text(rel, "version") ?? version;
            CheckVersion(releaseVersion, "release.version");
            var sdk = Text(rel, "sdkName");
            if (sdk != null) CheckName(sdk, "release.sdkName");
            var (patchFrom, patchFraction) = Patches(rel);
            var next = Next(rel, releaseVersion);
            return new PackSettings
            {
                Version = version,
                Languages = settings.Languages,
                XorKey = settings.XorKey,
                ReleaseVersion = releaseVersion,
                SdkName = sdk,
                ApkVersion = Text(rel, "apkVersion"),
                ApkUrl = Text(rel, "apkUrl"),
                BasePatterns = Strings(rel, "base"),
                PatchFrom = patchFrom,
                PatchMaxFraction = patchFraction,
                NextVersion = next,
            };
        }
    }

    /// <summary>"patches": {"from": K, "maxFraction": F}, both optional.</summary>
    private static (int From, double MaxFraction) Patches(JsonElement release)
    {
        if (!release.TryGetProperty("patches", out var p) || p.ValueKind == JsonValueKind.Null) return (DefaultPatchFrom, DefaultPatchMaxFraction);
        if (p.ValueKind != JsonValueKind.Object) throw new PackException("pack.json \"release.patches\" must be an object");
        int from = DefaultPatchFrom;
        double fraction = DefaultPatchMaxFraction;
        if (p.TryGetProperty("from", out var f) && (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out from) || from is < 0 or > 100))
            throw new PackException("pack.json \"release.patches.from\" must be a whole number 0…100");
        if (p.TryGetProperty("maxFraction", out var m) && (m.ValueKind != JsonValueKind.Number || !m.TryGetDouble(out fraction) || fraction is <= 0 or > 1))
            throw new PackException("pack.json \"release.patches.maxFraction\" must be a number above 0 and at most 1");
        return (from, fraction);
    }

    /// <summary>"next": {"version": V}, V above the release version.</summary>
    private static string Next(JsonElement release, string releaseVersion)
    {
        if (!release.TryGetProperty("next", out var n) || n.ValueKind == JsonValueKind.Null) return null;
        if (n.ValueKind != JsonValueKind.Object) throw new PackException("pack.json \"release.next\" must be an object");
        var version = Text(n, "version") ?? throw new PackException("pack.json \"release.next\" has no \"version\"");
        CheckVersion(version, "release.next.version");
        if (FirstUtil.CompareVersion(version, releaseVersion) <= 0)
            throw new PackException($"pack.json \"release.next.version\" must order after the release version {releaseVersion}: \"{version}\"");
        return version;
    }

    private static void CheckVersion(string v, string what)
    {
        // A version names a folder of the release.
        if (v.Length == 0 || v.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) || v.Trim('.').Length == 0)
            throw new PackException($"pack.json \"{what}\" must be letters, digits, '.', '_' or '-': \"{v}\"");
    }

    private static void CheckName(string v, string what)
    {
        if (v.Length == 0 || v.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
            throw new PackException($"pack.json {what} must be letters, digits, '_' or '-': \"{v}\"");
    }

    private static string Text(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new PackException($"pack.json \"{name}\" must be a text");
        return v.GetString();
    }

    private static string[] Strings(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(s => s.ValueKind != JsonValueKind.String))
            throw new PackException($"pack.json \"{name}\" must be a list of texts");
        return v.EnumerateArray().Select(s => s.GetString()).ToArray();
    }
}
