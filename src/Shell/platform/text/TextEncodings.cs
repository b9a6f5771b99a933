using System.Text;

namespace Shell.Platform;

/// <summary>Text encodings beyond UTF-8 that design files use.</summary>
public static class TextEncodings
{
    private static readonly Lazy<Encoding> Gb2312Encoding = new(() =>
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(936);
    });

    /// <summary>The simplified-Chinese code page (GB2312 and its GBK extension, code page 936).</summary>
    public static Encoding Gb2312 => Gb2312Encoding.Value;

    public static string DecodeGb2312(byte[] bytes) => bytes == null ? "" : Gb2312.GetString(bytes);

    public static string ReadAllTextGb2312(string path) => Gb2312.GetString(File.ReadAllBytes(path));
}
