/*
 * Checks how a release manifest is signed and how a verifier built from the public key accepts or
 * refuses it. Signed makes a manifest of two files with its signature, and Verifier holds only the
 * matching public key. VerifyRelease must succeed first; after that CheckFile and CoversAll answer
 * from the accepted manifest. A verifier made without a key lets everything pass.
 */
using System.Text;
using Shell.Boot;

namespace Shell.Tests.Boot;

public class ReleaseSignatureTests
{
    /// <summary>
    /// The private key that belongs to the published vector, which is why the signature and public
    /// key below can be compared with known values.
    /// </summary>
    private static readonly byte[] Key = Convert.FromHexString("9d61b19deffd5a60ba844af492ec2cc44449c5697b326919703bac031cae7f60");

    /// <summary>
    /// The signature covers the exact JSON bytes returned beside it and is itself lowercase hex
    /// text in ASCII. Without a key argument it uses the key that Verifier trusts.
    /// </summary>
    private static (byte[] Manifest, byte[] Sig) Signed(string version, byte[] key = null)
    {
        var m = new ReleaseManifest(version);
        m.Add("Android/ui/login.ab", "login bundle"u8);
        m.Add("Android/lua/lua_main.ab", "main scripts"u8);
        var bytes = m.ToJsonBytes();
        var sig = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(ReleaseSignature.Sign(bytes, key ?? Key)));
        return (bytes, sig);
    }

    private static ReleaseVerifier Verifier() =>
        ReleaseVerifier.FromPublicKeyText(ReleaseSignature.KeyText(ReleaseSignature.PublicKeyOf(Key)), out _);

    [Fact]
    public void Signature_is_deterministic_and_matches_the_published_test_vector()
    {
        // Ed25519 test vector 1 of the standard: empty message.
        var sig = ReleaseSignature.Sign(Array.Empty<byte>(), Key);
        Assert.Equal("e5564300c360ac729086e2cc806e828a84877f1eb8e5d974d873e065224901555fb8821590a33bacc61e39701cf9b46bd25bf5f0595bbe24655141438e7a100b", Convert.ToHexStringLower(sig));
        Assert.Equal("d75a980182b10ab7d54bfed3c964073a0ee172f3daa62325af021a68f707511a", Convert.ToHexStringLower(ReleaseSignature.PublicKeyOf(Key)));
        // Two separate builds must agree byte for byte, so the manifest's JSON may not vary from
        // run to run.
        Assert.Equal(Signed("2").Sig, Signed("2").Sig);
        Assert.Equal(Signed("2").Manifest, Signed("2").Manifest);
    }

    [Fact]
    public void A_signed_release_is_verified_and_then_vouches_for_its_files_only()
    {
        var v = Verifier();
        var (manifest, sig) = Signed("1.0.2");
        Assert.True(v.VerifyRelease(manifest, sig, "1.0.2", out var error), error);
        Assert.True(v.CheckFile("Android/ui/login.ab", "login bundle"u8, out _));
        // One changed letter keeps the length, so the hash has to catch it. The longer text below
        // fails on both counts but is reported by size, which shows that size is checked first.
        Assert.False(v.CheckFile("Android/ui/login.ab", "login bundlf"u8, out var reason));
        Assert.Contains("sha256", reason);
        Assert.False(v.CheckFile("Android/ui/login.ab", "login bundle!"u8, out reason));
        Assert.Contains("size", reason);
        Assert.False(v.CheckFile("Android/ui/other.ab", "x"u8, out _));
        // The same checks with the hash taken elsewhere (the fetcher hashes off the main loop).
        var sha = ReleaseManifest.Sha256Hex("login bundle"u8);
        // 12 is the length of "login bundle". This overload trusts the caller's size and hash and
        // compares them with the manifest.
        Assert.True(v.CheckFile("Android/ui/login.ab", 12, sha, out _));
        Assert.False(v.CheckFile("Android/ui/login.ab", 13, sha, out reason));
        Assert.Contains("size", reason);
        Assert.False(v.CheckFile("Android/ui/login.ab", 12, ReleaseManifest.Sha256Hex("login bundlf"u8), out reason));
        Assert.Contains("sha256", reason);
        Assert.False(v.CheckFile("Android/ui/other.ab", 12, sha, out _));
        Assert.True(v.CoversAll(new[] { "Android/ui/login.ab" }, out _));
        // The out value names the path that the manifest does not list.
        Assert.False(v.CoversAll(new[] { "Android/ui/login.ab", "Android/evil.ab" }, out var missing));
        Assert.Equal("Android/evil.ab", missing);
    }

    /// <summary>
    /// Each function gets a valid pair for 1.0.2 and returns the pair to present; the last column
    /// is a fragment expected in the error. "another version" is correctly signed by the trusted
    /// key, so only the comparison with the requested version refuses it.
    /// </summary>
    public static TheoryData<string, Func<(byte[], byte[]), (byte[], byte[])>, string> Refusals => new()
    {
        { "tampered manifest", r => (Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(r.Item1).Replace("login", "logon")), r.Item2), "signature" },
        { "another key", r => Signed("1.0.2", Enumerable.Repeat((byte)7, 32).ToArray()), "signature" },
        { "missing signature", r => (r.Item1, Array.Empty<byte>()), "release.sig" },
        { "garbled signature", r => (r.Item1, "zz"u8.ToArray()), "release.sig" },
        { "missing manifest", r => (null, r.Item2), "release.json" },
        { "another version", r => Signed("1.0.1"), "version 1.0.1" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Releases_that_the_key_does_not_vouch_for_are_refused(string name, Func<(byte[], byte[]), (byte[], byte[])> spoil, string expected)
    {
        var v = Verifier();
        var (m, s) = spoil(Signed("1.0.2"));
        Assert.False(v.VerifyRelease(m, s, "1.0.2", out var error), name);
        Assert.Contains(expected, error);
        // A refusal leaves no manifest behind, so even a file with the right content is not
        // vouched for afterwards.
        Assert.Null(v.Verified);
        Assert.False(v.CheckFile("Android/ui/login.ab", "login bundle"u8, out _));
    }

    [Fact]
    public void Without_a_public_key_nothing_is_checked_and_a_bad_key_file_is_an_error()
    {
        // A null key text means checking is switched off, and even a null manifest passes. Text
        // that is present but unreadable gives null and an error instead, so a damaged key file
        // cannot silently turn checking off.
        var open = ReleaseVerifier.FromPublicKeyText(null, out var error);
        Assert.Null(error);
        Assert.False(open.Enabled);
        Assert.True(open.VerifyRelease(null, null, "1", out _));
        Assert.True(open.CheckFile("anything", "x"u8, out _));
        Assert.Null(ReleaseVerifier.FromPublicKeyText("not hex", out error));
        Assert.NotNull(error);
    }
}
