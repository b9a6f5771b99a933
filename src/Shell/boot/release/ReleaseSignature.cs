using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;

namespace Shell.Boot;

/// <summary>Ed25519 signatures over a release manifest's exact bytes. Keys travel as hex text.</summary>
public static class ReleaseSignature
{
    public const int KeyLength = 32;
    public const int SignatureLength = 64;

    public static byte[] NewPrivateKey()
    {
        var seed = new byte[KeyLength];
        System.Security.Cryptography.RandomNumberGenerator.Fill(seed);
        return seed;
    }

    public static byte[] PublicKeyOf(byte[] privateKey) =>
        new Ed25519PrivateKeyParameters(privateKey, 0).GeneratePublicKey().GetEncoded();

    public static byte[] Sign(byte[] message, byte[] privateKey)
    {
        var signer = new Ed25519Signer();
        signer.Init(true, new Ed25519PrivateKeyParameters(privateKey, 0));
        signer.BlockUpdate(message, 0, message.Length);
        return signer.GenerateSignature();
    }

    public static bool Verify(byte[] message, byte[] signature, byte[] publicKey)
    {
        if (message == null || signature is not { Length: SignatureLength } || publicKey is not { Length: KeyLength }) return false;
        try
        {
            var verifier = new Ed25519Signer();
            verifier.Init(false, new Ed25519PublicKeyParameters(publicKey, 0));
            verifier.BlockUpdate(message, 0, message.Length);
            return verifier.VerifySignature(signature);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A key file's text: hex digits, surrounding white space ignored. Null when it is not a key.</summary>
    public static byte[] ParseKeyText(string text)
    {
        var hex = (text ?? "").Trim();
        if (hex.Length != KeyLength * 2) return null;
        try { return Convert.FromHexString(hex); }
        catch (FormatException) { return null; }
    }

    public static string KeyText(byte[] key) => Convert.ToHexStringLower(key) + "\n";

    /// <summary>The text of a signature file: the hex of the signature bytes and a line end.</summary>
    public static string SignatureText(byte[] signature) => Convert.ToHexStringLower(signature) + "\n";

    /// <summary>The signature file's text is the hex of the 64 signature bytes.</summary>
    public static byte[] ParseSignatureText(string text)
    {
        var hex = (text ?? "").Trim();
        if (hex.Length != SignatureLength * 2) return null;
        try { return Convert.FromHexString(hex); }
        catch (FormatException) { return null; }
    }
}
