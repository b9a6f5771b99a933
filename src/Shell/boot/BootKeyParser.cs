using System.Globalization;

namespace Shell.Boot;

/// <summary>
/// The boot's own reader of key=value lines: trims key and value, cuts the value at a second "=",
/// and lets a later line override an earlier one.
/// </summary>
public static class BootKeyParser
{
    public static Dictionary<string, string> Parse(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in FirstUtil.ReadAllLines(text))
        {
            var pieces = line.Split('=');
            if (pieces.Length < 2) continue;
            result[pieces[0].Trim()] = pieces[1].Trim();
        }
        return result;
    }

    /// <summary>A decimal integer value; anything else keeps the current value and is logged.</summary>
    public static int ToInt(string key, string value, int current)
    {
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        FirstUtil.WriteLog("boot key {0} is not an integer: {1}", key, value);
        return current;
    }
}
