namespace Shell.Boot;

/// <summary>
/// Which files of a download set travel as patches: those the signed release patches from the copy
/// the player already holds — the update directory's, else the package's — matched here by the CRC
/// the lists give that copy, and by its SHA-256 when the patch is applied. Sizes shown to the player
/// count the patch, not the whole file.
/// </summary>
public sealed class DeltaPlan
{
    /// <summary>A planned patch: the patch entry and the local copy it applies to (keyed with the package's XOR when packaged).</summary>
    public readonly record struct Planned(string Path, DeltaPatchEntry Patch, string LocalFile, bool Packaged);

    private readonly Dictionary<string, Planned> plans = new(StringComparer.Ordinal);

    public static readonly DeltaPlan None = new();

    public int Count => plans.Count;

    /// <summary>Plans every file of the list that the manifest patches from a local copy's CRC.</summary>
    public static DeltaPlan Make(ReleaseManifest manifest, IEnumerable<string> downloads,
        Dictionary<string, string> sdList, Dictionary<string, string> appList, string outDir, string packageRoot)
    {
        if (manifest == null || manifest.Patches.Count == 0) return None;
        var plan = new DeltaPlan();
        foreach (var path in downloads)
        {
            if (TryLocal(manifest, path, sdList, outDir, false, out var planned) ||
                TryLocal(manifest, path, appList, packageRoot, true, out planned))
                plan.plans[path] = planned;
        }
        return plan;
    }

    private static bool TryLocal(ReleaseManifest manifest, string path, Dictionary<string, string> list, string root, bool packaged, out Planned planned)
    {
        planned = default;
        if (list == null || root == null || !list.TryGetValue(path, out var crc)) return false;
        var file = SafePath.Resolve(root, path);
        if (file == null || !File.Exists(file)) return false;
        foreach (var patch in manifest.PatchesFor(path, crc))
        {
            planned = new Planned(path, patch, file, packaged);
            return true;
        }
        return false;
    }

    public bool TryGet(string path, out Planned planned) => plans.TryGetValue(path, out planned);

    /// <summary>What the file costs to download, in the lists' 1024-byte units.</summary>
    public int SizeUnits(string path, int wholeUnits) =>
        plans.TryGetValue(path, out var p) ? (int)((p.Patch.Size + 1023) / 1024) : wholeUnits;
}
