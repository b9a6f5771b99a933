using System.Text;
using Shell.Boot;

namespace Packer;

/// <summary>What one build wrote.</summary>
public sealed record PackResult(string PackageDir, string ReleaseDir, int PackageFiles, int ReleaseFiles);

/// <summary>
/// Builds OUT/package (what ships with the application) and OUT/release (what the update server
/// serves) from a content source. The same source always gives byte-identical output.
/// </summary>
public static class PackBuilder
{
    private static readonly string[] RequiredPackageFiles = { "gameDefine.txt", "Priority.txt", "FirstLang.txt", "Loading/bg_loading.png" };
    private static readonly string[] GeneratedPackageFiles = { "version.txt", "filelist.txt", "batfilelist.txt", ReleaseManifest.PublicKeyFileName };

    /// <param name="key">Signs every version of the release and puts its public half into the package as
    /// "release.pub"; null builds an unsigned release (clients then run its updates unverified).</param>
    public static PackResult Build(string sourceDir, string outDir, byte? xorOverride = null, ProgressBar progress = null, SigningKey key = null)
    {
        if (!Directory.Exists(sourceDir)) throw new PackException("missing source folder: " + sourceDir);
        var source = new SourceView(sourceDir);
        var settings = PackSettings.Parse(source.Read("pack.json", "the settings of the source"));
        byte xor = xorOverride ?? settings.XorKey;
        var outFull = Path.GetFullPath(outDir);
        CheckOutputPlace(source.Root, outFull);

        // Everything is built in memory first, so bad input never leaves half an output behind.
        var packageFiles = CollectPackageFiles(source, settings);
        int total = BundleSource.FindAll(source).Count + 3;
        bool newerRelease = settings.ReleaseVersion != settings.Version;
        bool next = settings.NextVersion != null;
        total *= 1 + (newerRelease ? 1 : 0) + (next ? 1 : 0);
        int done = 0;
        void Step(string item) => progress?.Report(++done, total, item);

        var packContent = ContentBuilder.Build(source, Step);
        var releaseContent = newerRelease
            ? ContentBuilder.Build(new SourceView(sourceDir, Path.Combine(source.Root, "release", "overlay")), Step)
            : packContent;
        var nextContent = next
            ? ContentBuilder.Build(new SourceView(sourceDir, Path.Combine(source.Root, "release", "overlay"), Path.Combine(source.Root, "release", "next")), Step)
            : null;
        var check = source.Read("release/check.txt", "the update server's check file");
        progress?.Finish();

        var package = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (k, v) in packageFiles) package[k] = v;
        foreach (var (k, v) in packContent) package[k] = v;
        var list = Encoding.UTF8.GetBytes(FileList.Write(packContent));
        package["filelist.txt"] = list;
        package["batfilelist.txt"] = list;
        package["version.txt"] = Encoding.UTF8.GetBytes("version=" + settings.Version + "\n");
        if (key != null) package[ReleaseManifest.PublicKeyFileName] = Encoding.ASCII.GetBytes(key.PublicKeyText);
        if (xor != 0)
            foreach (var name in package.Keys.ToArray()) package[name] = Xor(package[name], xor);

        var release = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["check.txt"] = check,
            ["version.txt"] = Encoding.UTF8.GetBytes(settings.ReleaseVersion + "\n"),
        };
        if (settings.SdkName != null && settings.ApkVersion != null) release[settings.SdkName + "_apkversion.txt"] = Encoding.UTF8.GetBytes(settings.ApkVersion + "\n");
        if (settings.SdkName != null && settings.ApkUrl != null) release[settings.SdkName + "_apkurl.txt"] = Encoding.UTF8.GetBytes(settings.ApkUrl + "\n");
        var packageDir = Path.Combine(outFull, "package");
        var releaseDir = Path.Combine(outFull, "release");

        // Versions an earlier build left stay served, and the newest version gets patches from the last few.
        var built = next ? new[] { settings.Version, settings.ReleaseVersion, settings.NextVersion } : new[] { settings.Version, settings.ReleaseVersion };
        var kept = ReleasePatches.ReadKept(releaseDir, built);
        foreach (var k in kept)
            foreach (var (rel, data) in k.Folder) release[k.Version + "/" + rel] = data;
        // The versions a newer one gets patches from: the last few below it, kept or built now.
        IEnumerable<(string, IReadOnlyDictionary<string, byte[]>)> OlderThan(string version, params (string, IReadOnlyDictionary<string, byte[]>)[] builtNow) =>
            kept.Select(k => (k.Version, (IReadOnlyDictionary<string, byte[]>)k.Listed))
                .Concat(builtNow).DistinctBy(v => v.Item1)
                .Where(v => FirstUtil.CompareVersion(v.Item1, version) < 0)
                .OrderBy(v => v.Item1, Comparer<string>.Create(FirstUtil.CompareVersion))
                .TakeLast(settings.PatchFrom);
        var older = OlderThan(settings.ReleaseVersion, (settings.Version, packContent));
        // Clients find patches only through the signed manifest, so an unsigned release gets none.
        var patches = key == null ? null : ReleasePatches.Make(settings.ReleaseVersion, releaseContent, older, settings.PatchMaxFraction, release);

        AddVersion(release, settings.Version, packContent, settings.BasePatterns, key, newerRelease ? null : patches);
        if (newerRelease) AddVersion(release, settings.ReleaseVersion, releaseContent, settings.BasePatterns, key, patches);
        if (next)
        {
            // Staged: signed and served by path, but announced only when "version.txt" names it.
            var nextOlder = OlderThan(settings.NextVersion, (settings.Version, packContent), (settings.ReleaseVersion, newerRelease ? releaseContent : packContent));
            var nextPatches = key == null ? null : ReleasePatches.Make(settings.NextVersion, nextContent, nextOlder, settings.PatchMaxFraction, release);
            AddVersion(release, settings.NextVersion, nextContent, settings.BasePatterns, key, nextPatches);
        }

        WriteTree(packageDir, package);
        WriteTree(releaseDir, release);
        return new PackResult(packageDir, releaseDir, package.Count, release.Count);
    }

    private static void AddVersion(SortedDictionary<string, byte[]> release, string version, SortedDictionary<string, byte[]> content,
        IReadOnlyList<string> basePatterns, SigningKey key, IReadOnlyList<DeltaPatchEntry> patches)
    {
        foreach (var (k, v) in content) release[version + "/" + k] = v;
        release[version + "/filelist.txt"] = Encoding.UTF8.GetBytes(FileList.Write(content));
        var baseFiles = (basePatterns == null ? content : content.Where(f => basePatterns.Any(p => Matches(p, f.Key)))).ToList();
        release[version + "/basefilelist.txt"] = Encoding.UTF8.GetBytes(FileList.Write(baseFiles));
        // Both lists name files of this version only, so the manifest covers every path either list holds.
        if (key != null) ReleaseSigning.SignVersion(release, version, content, content.Keys.Union(baseFiles.Select(f => f.Key)), key, patches);
    }

    /// <summary>A base pattern names a bundle without the platform folder and ".ab"; a trailing "*" takes a prefix.</summary>
    internal static bool Matches(string pattern, string path)
    {
        var name = path.StartsWith(ContentBuilder.Platform + "/", StringComparison.Ordinal) ? path[(ContentBuilder.Platform.Length + 1)..] : path;
        if (name.EndsWith(".ab", StringComparison.Ordinal)) name = name[..^3];
        var p = pattern.Trim();
        if (p.EndsWith(".ab", StringComparison.OrdinalIgnoreCase)) p = p[..^3];
        // Bundle names are lower case but the manifest is named after the platform folder.
        return p.EndsWith('*') ? name.StartsWith(p[..^1], StringComparison.OrdinalIgnoreCase) : string.Equals(name, p, StringComparison.OrdinalIgnoreCase);
    }

    private static SortedDictionary<string, byte[]> CollectPackageFiles(SourceView source, PackSettings settings)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var f in source.Files("package", recursive: true))
        {
            var rel = f["package/".Length..];
            if (GeneratedPackageFiles.Contains(rel, StringComparer.OrdinalIgnoreCase))
                throw new PackException($"{f}: this file is generated by the packer; remove it from the source");
            if (rel.StartsWith(ContentBuilder.Platform + "/", StringComparison.OrdinalIgnoreCase))
                throw new PackException($"{f}: the {ContentBuilder.Platform}/ folder of the package is generated from bundles/ and lua/");
            files[rel] = source.Read(f, null);
        }
        foreach (var required in RequiredPackageFiles.Concat(settings.Languages.Select(l => $"Langs/{l}/FirstLang.txt")))
            if (!files.ContainsKey(required)) throw new PackException("missing file: package/" + required);
        AssetFiles.PngSize(files["Loading/bg_loading.png"], "package/Loading/bg_loading.png");
        return files;
    }

    /// <summary>OUT/package and OUT/release are replaced on every run, so they may not overlap any input folder.</summary>
    private static void CheckOutputPlace(string sourceRoot, string outFull)
    {
        foreach (var output in new[] { "package", "release" })
        {
            var written = Path.Combine(outFull, output);
            if (sourceRoot == written || SourceView.IsInside(sourceRoot, written)) throw new PackException("the source folder may not lie inside the output");
            foreach (var input in new[] { "package", "bundles", "lua", "sound", "release" })
            {
                var dir = Path.Combine(sourceRoot, input);
                if (written == dir || SourceView.IsInside(written, dir) || SourceView.IsInside(dir, written))
                    throw new PackException($"the output folder may not hold or lie inside the source's {input}/ folder");
            }
        }
    }

    private static void WriteTree(string dir, SortedDictionary<string, byte[]> files)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        foreach (var (rel, data) in files)
        {
            var path = Path.Combine(dir, rel.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
    }

    public static byte[] Xor(byte[] data, byte key)
    {
        var copy = new byte[data.Length];
        for (int i = 0; i < data.Length; i++) copy[i] = (byte)(data[i] ^ key);
        return copy;
    }
}
