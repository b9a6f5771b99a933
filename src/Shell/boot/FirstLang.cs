using System.Reflection;

namespace Shell.Boot;

/// <summary>Texts the start-up shows before the scripts run; all empty until a file is applied.</summary>
public static class FirstLang
{
    public static string FIRST_MSG_4 = "", FIRST_MSG_8 = "", FIRST_MSG_10 = "", FIRST_MSG_12 = "", FIRST_MSG_13 = "",
        FIRST_MSG_14 = "", FIRST_MSG_15 = "", FIRST_MSG_17 = "", FIRST_MSG_18 = "", FIRST_MSG_19 = "", FIRST_MSG_20 = "",
        FIRST_MSG_21 = "", FIRST_MSG_22 = "", FIRST_MSG_23 = "", FIRST_MSG_24 = "", FIRST_MSG_25 = "", FIRST_MSG_26 = "",
        FIRST_MSG_27 = "", FIRST_MSG_28 = "", FIRST_MSG_29 = "", FIRST_MSG_30 = "", FIRST_MSG_31 = "", FIRST_MSG_32 = "",
        FIRST_MSG_33 = "", FIRST_MSG_34 = "";

    private static readonly Dictionary<string, FieldInfo> Texts = typeof(FirstLang)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(string) && f.Name.StartsWith("FIRST_MSG_", StringComparison.Ordinal))
        .ToDictionary(f => f.Name, StringComparer.Ordinal);

    private static readonly char[] LineBreaks = { '\r', '\n' };

    /// <summary>Fills the texts from a key=value file; a value cannot contain "=", a repeated key takes its last value.</summary>
    public static void ApplyFirstLang(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var line in text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = line.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length != 2) continue;
            if (Texts.TryGetValue(pieces[0], out var field)) field.SetValue(null, pieces[1]);
        }
    }

    /// <summary>Number of texts in the table.</summary>
    public static int Count => Texts.Count;

    public static void Reset()
    {
        foreach (var f in Texts.Values) f.SetValue(null, "");
    }
}
