using System.Globalization;

namespace Shell.Boot;

/// <summary>Class-wide boot state: configuration values, versions, addresses, language, package key.</summary>
public static partial class FirstUtil
{
    public const string LangKey = "LangKey";

    public static string SDKName = "";
    public static string ApkId = "";
    public static string PackageName = "";
    public static string platform;
    public static string newVersion;
    public static bool IsShowLog = true;
    public static string UpdateUrl;
    public static string LoadRootPath;
    public static string CheckHideCtr = "";
    public static string mixCodePre = "";
    public static string CtrPara1;
    public static string CtrPara2;
    public static int noCheck;
    public static string CurrLang = "en";
    public static bool IsMutLang;
    public static string Langs;
    public static string ApkUrl = "";
    public static byte XorKey;
    public static List<string> PriorityList;
    public static AssetBundle FontAb;
    public static Texture2D BgLoading;

    /// <summary>CRC-32 byte table, shared with <see cref="Crc32"/>.</summary>
    public static readonly uint[] crcTable = Crc32.Table;

    public static string PackVersion { get; set; }
    public static string OutVersion { get; set; }

    /// <summary>Hide mode: the check file's hide control is "1".</summary>
    public static bool Hide() => CheckHideCtr == "1";

    /// <summary>
    /// The application's package identifier. The host may name it (extra setting "package-id");
    /// otherwise the edition id stands in for it.
    /// </summary>
    public static string ApplicationIdentifier(string editionId)
    {
        var extra = Engine.Current?.Options.Extra;
        if (extra != null && extra.TryGetValue("package-id", out var id) && !string.IsNullOrEmpty(id)) return id;
        return editionId ?? "";
    }

    /// <summary>Console-only boot log; no time stamp, no file.</summary>
    public static void WriteLog(string msg, params object[] args)
    {
        if (!IsShowLog) return;
        msg ??= "";
        if (args != null && args.Length > 0)
        {
            try { msg = string.Format(CultureInfo.InvariantCulture, msg, args); }
            catch (FormatException) { /* keep the raw text rather than lose the line */ }
        }
        EngineConsole.Info(msg);
    }

    public static uint CRC32(ReadOnlySpan<byte> bytes) => Crc32.Compute(bytes);

    /// <summary>CRC text of the bytes as file lists carry it.</summary>
    public static string CrcText(ReadOnlySpan<byte> bytes) => Crc32.TextOf(bytes);

    /// <summary>Every version comparison of the start-up: ordinal, only the sign counts.</summary>
    public static int CompareVersion(string a, string b) => Math.Sign(string.CompareOrdinal(a ?? "", b ?? ""));

    /// <summary>XOR-decodes packaged bytes in place with the package key.</summary>
    public static byte[] SimpleXor(byte[] data, byte key) => PackedText.SimpleXor(data, key);

    /// <summary>Back to the initial values (tests, a restart of the boot).</summary>
    public static void Reset()
    {
        SDKName = ""; ApkId = ""; PackageName = ""; platform = null; newVersion = null; IsShowLog = true;
        UpdateUrl = null; LoadRootPath = null; CheckHideCtr = ""; mixCodePre = ""; CtrPara1 = null; CtrPara2 = null;
        noCheck = 0; CurrLang = "en"; IsMutLang = false; Langs = null; ApkUrl = ""; XorKey = 0; PriorityList = null;
        FontAb = null; BgLoading = null; PackVersion = null; OutVersion = null;
    }
}
