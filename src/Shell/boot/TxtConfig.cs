/*
 * Turns a text into a dictionary in steps the caller orders: Load stores it, Analyze rebuilds the
 * entries, then GetString and GetInt look them up. Before Analyze and after dispose, lookups yield
 * the caller's default. Keys are matched with case.
 */
using System.Globalization;
using System.Text;

namespace Shell.Boot;

/// <summary>Reader of key=value configuration texts; keys and values keep their spaces.</summary>
public sealed class TxtConfig
{
    private static readonly char[] LineBreaks = { '\r', '\n' };

    public string configText;
    public Dictionary<string, string> configEntries = new();

    /// <summary>Stores the text; nothing given keeps the previous one.</summary>
    public void Load(string texts)
    {
        if (texts != null) configText = texts;
    }

    public bool Analyze()
    {
        if (configText == null) return false;
        configEntries ??= new Dictionary<string, string>();
        configEntries.Clear();
        foreach (var line in configText.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries))
        {
            if (line[0] == '#') continue;
            // Empty pieces vanish: "a=b=c" gives key a with value "b=c", while "a=" leaves one
            // piece and is skipped, so its lookup returns the default.
            var pieces = line.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length < 2) continue;
            // A repeated key takes its last value.
            configEntries[pieces[0]] = pieces.Length == 2 ? pieces[1] : string.Join("=", pieces, 1, pieces.Length - 1);
        }
        return true;
    }

    public string GetString(string name, string defaultValue)
    {
        if (name != null && configEntries != null && configEntries.TryGetValue(name, out var v)) return v;
        return defaultValue;
    }

    public int GetInt(string name, int defaultValue)
    {
        var text = GetString(name, null);
        if (text == null) return defaultValue;
        // Only digits with an optional leading sign pass: "-5" parses, while "5 " with its kept
        // space, or a number beyond the int range, is logged and gives the default.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        Log.Warn("config value of " + name + " is not an integer: " + text);
        return defaultValue;
    }

    public override string ToString()
    {
        var sb = new StringBuilder("\n");
        if (configEntries != null)
            foreach (var (k, v) in configEntries) sb.Append(k).Append(" = ").Append(v).Append('\n');
        return sb.ToString();
    }

    public void dispose()
    {
        configEntries?.Clear();
        configEntries = null;
        configText = null;
    }
}
