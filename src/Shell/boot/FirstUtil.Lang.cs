/*
 * Chooses the language code for the start-up texts and the path of the matching text file.
 * SelectLanguage normalises a stored code through CheckLang, or else maps the system language
 * through SetLang; both set CurrLang, which GetFirstLangPath reads, so the choice must come first.
 */
namespace Shell.Boot;

public static partial class FirstUtil
{
    /// <summary>Current language from the system language: Chinese → "cn", Thai → "th", Vietnamese → "vn", else "en".</summary>
    public static void SetLang()
    {
        var lang = Engine.Current?.System.Language ?? "";
        CurrLang = LangOfSystem(lang);
    }

    internal static string LangOfSystem(string system)
    {
        var s = (system ?? "").Trim();
        if (s.StartsWith("zh", StringComparison.OrdinalIgnoreCase) || s.StartsWith("Chinese", StringComparison.OrdinalIgnoreCase)) return "cn";
        // The length test comes first so that s[2] exists: "th" and "th-TH" pass, while "tha"
        // falls through to "en".
        if (s.StartsWith("th", StringComparison.OrdinalIgnoreCase) && (s.Length == 2 || s[2] is '-' or '_' || s.Equals("Thai", StringComparison.OrdinalIgnoreCase))) return "th";
        if (s.StartsWith("vi", StringComparison.OrdinalIgnoreCase) && (s.Length == 2 || s[2] is '-' or '_' || s.Equals("Vietnamese", StringComparison.OrdinalIgnoreCase))) return "vn";
        return "en";
    }

    /// <summary>
    /// Matches exact lower-case codes, so "TH" or "zh" becomes "en".
    /// </summary>
    public static void CheckLang(string lang)
    {
        CurrLang = lang is "th" or "vn" or "cn" ? lang : "en";
    }

    public static string GetFirstLangPath() =>
        IsMutLang && CurrLang != "cn" ? string.Format("Langs/{0}/FirstLang.txt", CurrLang) : "FirstLang.txt";

    /// <summary>
    /// Multi-language mode only: the stored choice, else the system language, which is then stored.
    /// </summary>
    public static void SelectLanguage(Settings settings)
    {
        if (!IsMutLang) return;
        var stored = settings?.GetString(LangKey, "") ?? "";
        if (stored.Length > 0)
        {
            // A stored code that falls back to "en" stays unchanged in the settings.
            CheckLang(stored);
            return;
        }
        SetLang();
        // Without settings the choice lives only in CurrLang.
        if (settings == null) return;
        settings.SetString(LangKey, CurrLang);
        settings.Save();
    }
}
