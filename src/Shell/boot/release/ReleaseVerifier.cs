using System.Text;
using Shell.Resources;

namespace Shell.Boot;

/// <summary>
/// The client's side of signed releases. With a "release.pub" in the package, a release's lists and
/// files are used only when its manifest is signed by that key and covers them. Without one, updates
/// run unverified, as older packages expect, and that is logged once per start.
/// </summary>
public sealed class ReleaseVerifier : IReleaseCheck
{
    private readonly byte[] publicKey;

    private ReleaseVerifier(byte[] publicKey) { this.publicKey = publicKey; }

    /// <summary>Whether this package asks for verification.</summary>
    public bool Enabled => publicKey != null;

    /// <summary>The package key as hex text; null without verification, "" for a key that did not read.</summary>
    public string KeyText => publicKey == null ? null : Convert.ToHexStringLower(publicKey);

    /// <summary>The manifest of the version the start-up verified; null until then.</summary>
    public ReleaseManifest Verified { get; private set; }

    /// <summary>From the package's "release.pub" text (null or empty: no verification).</summary>
    public static ReleaseVerifier FromPublicKeyText(string text, out string error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            EngineConsole.Warning("release.pub not in the package: updates are not verified");
            return new ReleaseVerifier(null);
        }
        var key = ReleaseSignature.ParseKeyText(text);
        if (key == null)
        {
            error = "release.pub is not a public key";
            return null;
        }
        return new ReleaseVerifier(key);
    }

    /// <summary>
    /// For a package whose "release.pub" does not read as a key: verification stays on and no release
    /// passes, so a damaged key never turns checking off.
    /// </summary>
    public static ReleaseVerifier Refusing() => new(Array.Empty<byte>());

    /// <summary>Checks the fetched manifest and signature for version V; on success they become the verified release.</summary>
    public bool VerifyRelease(byte[] manifestBytes, byte[] signatureBytes, string version, out string error)
    {
        error = null;
        if (!Enabled) return true;
        if (manifestBytes == null || manifestBytes.Length == 0) { error = "release.json missing"; return false; }
        if (signatureBytes == null || signatureBytes.Length == 0) { error = "release.sig missing"; return false; }
        var sig = ReleaseSignature.ParseSignatureText(Encoding.ASCII.GetString(signatureBytes));
        if (sig == null) { error = "release.sig is not a signature"; return false; }
        if (!ReleaseSignature.Verify(manifestBytes, sig, publicKey)) { error = "release signature does not match the release key"; return false; }
        var manifest = ReleaseManifest.Parse(manifestBytes, out error);
        if (manifest == null) return false;
        if (manifest.Version != version) { error = $"release manifest is for version {manifest.Version}, not {version}"; return false; }
        Verified = manifest;
        return true;
    }

    /// <summary>
    /// A check of its own for a newer release found while the game runs, so the release in use stays
    /// as it is; null with the reason when the manifest or its signature does not hold.
    /// </summary>
    public ReleaseVerifier ForNewer(byte[] manifestBytes, byte[] signatureBytes, string version, out string error)
    {
        var next = new ReleaseVerifier(publicKey);
        return next.VerifyRelease(manifestBytes, signatureBytes, version, out error) ? next : null;
    }

    /// <summary>Every path of a list must be in the verified manifest.</summary>
    public bool CoversAll(IEnumerable<string> paths, out string missing)
    {
        missing = null;
        if (!Enabled) return true;
        if (Verified == null) { missing = "(no verified release)"; return false; }
        foreach (var p in paths)
            if (!Verified.Covers(p)) { missing = p; return false; }
        return true;
    }

    /// <summary>The lists of the verified release must be the ones it signed, byte for byte (as read, after text decoding).</summary>
    public bool CheckLists(IEnumerable<(string Name, string Text)> lists, out string reason)
    {
        reason = null;
        if (!Enabled) return true;
        foreach (var (name, text) in lists)
            if (!CheckFile(name, Encoding.UTF8.GetBytes(text ?? ""), out var why))
            {
                reason = name + ": " + why;
                return false;
            }
        return true;
    }

    /// <summary>The verified release's patch for the path from a copy with this CRC text, if it has one.</summary>
    public DeltaPatchEntry? FindPatch(string path, string localCrc)
    {
        if (!Enabled || Verified == null || localCrc == null) return null;
        foreach (var p in Verified.PatchesFor(path, localCrc)) return p;
        return null;
    }

    /// <summary>A downloaded file must match the verified manifest before it is committed.</summary>
    public bool CheckFile(string path, ReadOnlySpan<byte> content, out string reason)
    {
        reason = null;
        if (!Enabled) return true;
        if (Verified == null) { reason = "no verified release"; return false; }
        return Verified.Matches(path, content, out reason);
    }

    /// <summary>As <see cref="CheckFile(string, ReadOnlySpan{byte}, out string)"/> with the SHA-256 hashed elsewhere (off the main loop).</summary>
    public bool CheckFile(string path, long size, string sha256, out string reason)
    {
        reason = null;
        if (!Enabled) return true;
        if (Verified == null) { reason = "no verified release"; return false; }
        return Verified.Matches(path, size, sha256, out reason);
    }
}
