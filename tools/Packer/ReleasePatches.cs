using Shell.Boot;
using Shell.Common;
using Shell.Platform;

namespace Packer;

/// <summary>
/// Earlier versions a build keeps in OUT/release, and the patches that take their files to the
/// newest version. A patch is written only where it saves enough to be worth a second code path.
/// </summary>
public static class ReleasePatches
{
    /// <summary>An earlier version folder: every file it holds (to write back) and its listed files (to patch from).</summary>
    public sealed record KeptVersion(string Version, SortedDictionary<string, byte[]> Folder, SortedDictionary<string, byte[]> Listed);

    /// <summary>The version folders of an earlier build that this build does not make again, oldest first.</summary>
    public static List<KeptVersion> ReadKept(string releaseDir, IReadOnlyCollection<string> rebuilt)
    {
        var kept = new List<KeptVersion>();
        if (!Directory.Exists(releaseDir)) return kept;
        foreach (var dir in Directory.GetDirectories(releaseDir))
        {
            var version = Path.GetFileName(dir);
            var listPath = Path.Combine(dir, "filelist.txt");
            if (rebuilt.Contains(version) || !File.Exists(listPath)) continue;
            var folder = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
                folder[Path.GetRelativePath(dir, file).Replace(Path.DirectorySeparatorChar, '/')] = File.ReadAllBytes(file);
            var listed = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var path in FileList.Paths(File.ReadAllText(listPath)))
                if (folder.TryGetValue(path, out var bytes)) listed[path] = bytes;
            kept.Add(new KeptVersion(version, folder, listed));
        }
        // The client orders versions this way too.
        kept.Sort((a, b) => FirstUtil.CompareVersion(a.Version, b.Version));
        return kept;
    }

    /// <summary>
    /// Patches from each of the older versions to <paramref name="version"/>, for every file that
    /// changed; one patch per distinct old copy. The patch files go into <paramref name="release"/>
    /// under the version's patch folder.
    /// </summary>
    public static List<DeltaPatchEntry> Make(string version, SortedDictionary<string, byte[]> content,
        IEnumerable<(string Version, IReadOnlyDictionary<string, byte[]> Files)> older, double maxFraction,
        SortedDictionary<string, byte[]> release, Action<string> step = null)
    {
        var patches = new List<DeltaPatchEntry>();
        var olderList = older.ToList();
        foreach (var (path, target) in content)
        {
            var done = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (_, files) in olderList)
            {
                if (!files.TryGetValue(path, out var old) || old.AsSpan().SequenceEqual(target)) continue;
                var fromSha = ReleaseManifest.Sha256Hex(old);
                if (!done.Add(fromSha)) continue;
                step?.Invoke("patch " + path);
                var patch = DeltaPatch.Create(old, target);
                if (patch.Length >= maxFraction * target.Length) continue;
                var file = $"{ReleaseManifest.PatchFolder}/{path}/{fromSha[..16]}.patch";
                release[version + "/" + file] = patch;
                patches.Add(new DeltaPatchEntry(path, Crc32.ToText(Crc32.Compute(old)), fromSha, old.Length,
                    file, ReleaseManifest.Sha256Hex(patch), patch.Length, ReleaseManifest.Sha256Hex(target), target.Length));
            }
        }
        return patches;
    }
}
