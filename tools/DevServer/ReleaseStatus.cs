/*
 * Lists the subfolders of a release that hold a "filelist.txt", marks the served one and describes
 * each signature. Read loads the public key once and passes it to SignatureOf for each folder,
 * where a missing manifest or signature becomes descriptive text, so one unsigned version does not
 * hide the others. ReleasePublisher picks its staged versions from this list.
 */
using Shell.Boot;

namespace DevServer;

/// <summary>The versions a release folder serves and the state of each one's signature.</summary>
public static class ReleaseStatus
{
    /// <summary>
    /// Signature is text for display, but ReleasePublisher.Publish compares it with "verified", so
    /// that word must stay the same in both places.
    /// </summary>
    public sealed record Version(string Name, bool Served, int Files, string Signature);

    /// <param name="publicKeyFile">The key to check with; null looks for the package beside the release ("../package/release.pub").</param>
    /// <param name="served">The version served; null: the one "version.txt" names.</param>
    public static IReadOnlyList<Version> Read(string releaseDir, string publicKeyFile = null, string served = null)
    {
        served ??= ReadText(Path.Combine(releaseDir, "version.txt"))?.Trim();
        var keyPath = publicKeyFile ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(releaseDir)) ?? releaseDir, "package", ReleaseManifest.PublicKeyFileName);
        var keyText = ReadText(keyPath);
        var key = keyText == null ? null : ReleaseSignature.ParseKeyText(keyText);
        var list = new List<Version>();
        foreach (var dir in Directory.GetDirectories(releaseDir).Where(d => File.Exists(Path.Combine(d, "filelist.txt"))))
        {
            var name = Path.GetFileName(dir);
            int files = File.ReadLines(Path.Combine(dir, "filelist.txt")).Count(l => l.Length > 0);
            list.Add(new Version(name, name == served, files, SignatureOf(dir, key)));
        }
        // Newest first, by comparing b with a; ReleasePublisher.Staged reverses this to get oldest
        // first.
        list.Sort((a, b) => FirstUtil.CompareVersion(b.Name, a.Name));
        return list;
    }

    private static string SignatureOf(string dir, byte[] key)
    {
        byte[] json;
        try { json = File.ReadAllBytes(Path.Combine(dir, ReleaseManifest.FileName)); }
        catch (IOException) { return "unsigned (no " + ReleaseManifest.FileName + ")"; }
        var sigText = ReadText(Path.Combine(dir, ReleaseManifest.SignatureFileName));
        if (sigText == null) return "unsigned (no " + ReleaseManifest.SignatureFileName + ")";
        var signature = ReleaseSignature.ParseSignatureText(sigText);
        if (signature == null) return "signature file unreadable";
        // Tested after the signature file, so an unsigned or unreadable one is reported as such
        // even without a key.
        if (key == null) return "signed; not checked (no public key)";
        return ReleaseSignature.Verify(json, signature, key) ? "verified" : "does NOT verify with the key";
    }

    /// <summary>
    /// Null stands for a missing or unreadable file, which callers treat as absent.
    /// </summary>
    private static string ReadText(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
