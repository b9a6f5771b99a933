#nullable enable
namespace Shell.Common;

/// <summary>Helpers for packaged and listed files: the package XOR and line splitting.</summary>
public static class PackedText
{
    private static readonly char[] LineBreaks = { '\r', '\n' };

    /// <summary>Lines split at carriage returns and line feeds, empty lines dropped.</summary>
    public static string[] ReadAllLines(string? txt) =>
        string.IsNullOrEmpty(txt) ? Array.Empty<string>() : txt.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>XOR-decodes packaged bytes in place with the package key.</summary>
    public static byte[]? SimpleXor(byte[]? data, byte key)
    {
        if (data == null || key == 0) return data;
        for (int i = 0; i < data.Length; i++) data[i] ^= key;
        return data;
    }
}
