using System.Text;
using Shell.Boot;

namespace Packer;

/// <summary>
/// Signs one version folder of a release: "release.json" names every file of its two lists, and the
/// two lists, with SHA-256 and size, "release.sig" is the Ed25519 signature of exactly those bytes. Ed25519 is
/// deterministic, so the same content and key give the same two files.
/// </summary>
public static class ReleaseSigning
{
    public static void SignVersion(SortedDictionary<string, byte[]> release, string version, SortedDictionary<string, byte[]> content,
        IEnumerable<string> listedPaths, SigningKey key, IReadOnlyList<DeltaPatchEntry> patches = null)
    {
        var manifest = new ReleaseManifest(version);
        foreach (var path in listedPaths)
        {
            if (!content.TryGetValue(path, out var data)) throw new PackException("listed but not built: " + path);
            manifest.Add(path, data);
        }
        // The lists themselves: their CRCs decide which local copies a client keeps.
        foreach (var list in ReleaseManifest.ListFileNames)
        {
            if (!release.TryGetValue(version + "/" + list, out var data)) throw new PackException("list not written: " + version + "/" + list);
            manifest.Add(list, data);
        }
        // Patches are trusted as much as files: the manifest names each with its SHA-256.
        foreach (var p in patches ?? Array.Empty<DeltaPatchEntry>()) manifest.AddPatch(p);
        var json = manifest.ToJsonBytes();
        release[version + "/" + ReleaseManifest.FileName] = json;
        release[version + "/" + ReleaseManifest.SignatureFileName] =
            Encoding.ASCII.GetBytes(ReleaseSignature.SignatureText(ReleaseSignature.Sign(json, key.PrivateKey)));
    }
}
