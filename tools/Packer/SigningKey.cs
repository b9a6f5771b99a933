using Shell.Boot;

namespace Packer;

/// <summary>
/// The Ed25519 key a release is signed with. A key file holds the 32-byte private key as hex text.
/// Without a key of its own the packer uses this machine's <see cref="DevelopmentKey"/>.
/// </summary>
public sealed class SigningKey
{
    private SigningKey(byte[] privateKey, string origin)
    {
        PrivateKey = privateKey;
        PublicKey = ReleaseSignature.PublicKeyOf(privateKey);
        Origin = origin;
    }

    public byte[] PrivateKey { get; }
    public byte[] PublicKey { get; }
    /// <summary>Where the key came from, for the packer's output.</summary>
    public string Origin { get; }

    /// <summary>The text of the package's "release.pub".</summary>
    public string PublicKeyText => ReleaseSignature.KeyText(PublicKey);

    public static SigningKey FromBytes(byte[] privateKey, string origin = "given key") =>
        privateKey is { Length: ReleaseSignature.KeyLength }
            ? new SigningKey((byte[])privateKey.Clone(), origin)
            : throw new PackException("a signing key is 32 bytes");

    /// <summary>Reads a key file; bad content is a packing error.</summary>
    public static SigningKey FromFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackException("cannot read the signing key " + path + ": " + e.Message); }
        var key = ReleaseSignature.ParseKeyText(text) ?? throw new PackException(path + " is not a signing key (64 hex digits expected)");
        return new SigningKey(key, path);
    }

    /// <summary>The development key of this machine, created on first use; <paramref name="created"/> tells whether this call made it.</summary>
    public static SigningKey Development(out bool created)
    {
        var path = DevelopmentKey.FilePath;
        byte[] key;
        try { key = DevelopmentKey.LoadOrCreate(out created); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException("cannot read or create the development signing key " + path + ": " + e.Message);
        }
        return key == null ? throw new PackException(path + " is not a signing key (64 hex digits expected)") : new SigningKey(key, path);
    }
}
