using Shell.Boot;

namespace Packer;

/// <summary>
/// The Ed25519 key a release is signed with. A key file holds the 32-byte private key as hex text.
/// Without a key of its own the packer uses a development key kept in the user's configuration
/// folder, created on first use and readable by the owner only.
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

    /// <summary>Where the development key lives: a folder of ours in the user's configuration folder.</summary>
    public static string DevelopmentKeyPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "shell-packer", "release-dev.key");

    /// <summary>The development key, if it was created already (null otherwise); never creates it.</summary>
    public static SigningKey ExistingDevelopmentKey()
    {
        var path = DevelopmentKeyPath;
        if (!File.Exists(path)) return null;
        try
        {
            var key = ReleaseSignature.ParseKeyText(File.ReadAllText(path));
            return key == null ? null : new SigningKey(key, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The development key, created on first use; <paramref name="created"/> tells whether this call made it.</summary>
    public static SigningKey Development(out bool created)
    {
        created = false;
        var path = DevelopmentKeyPath;
        if (File.Exists(path)) return FromFile(path);
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var key = ReleaseSignature.NewPrivateKey();
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(path, System.Text.Encoding.ASCII, options)) w.Write(ReleaseSignature.KeyText(key));
            created = true;
            return new SigningKey(key, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another packer run created it first.
            return FromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException("cannot create the development signing key " + path + ": " + e.Message);
        }
    }
}
