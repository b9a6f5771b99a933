/*
 * Decides whether a '<' opens markup and how many characters the tag covers. Match tests the text
 * between the brackets against the known tags, with TryColor reading colour values. The caller's
 * colour stack carries nesting from one call to the next, so a string must be scanned left to
 * right, starting with an empty stack.
 */
namespace Shell.Platform.UI;

/// <summary>Recognises the markup tags of the text engine; tags take no width and are not drawn.</summary>
internal static class RichTextTags
{
    /// <summary>Length of a tag starting at <paramref name="i"/>, or 0 when none starts there.</summary>
    public static int Match(string s, int i, Stack<Color32> colors, out bool colorChanged)
    {
        colorChanged = false;
        if (s[i] != '<') return 0;
        int close = s.IndexOf('>', i + 1);
        // The closing bracket may be at most 32 characters on; "<b>" at 0 closes at 2 and returns
        // 3.
        if (close < 0 || close - i > 32) return 0;
        var body = s.AsSpan(i + 1, close - i - 1);
        int len = close - i + 1;
        if (body.StartsWith("color=", StringComparison.Ordinal))
        {
            if (!TryColor(body[6..].ToString(), out var c)) return 0;
            colors.Push(c.ToColor32());
            colorChanged = true;
            return len;
        }
        if (body.SequenceEqual("/color"))
        {
            // With no colour open, the closing tag counts as ordinary text, which also keeps Pop
            // from throwing.
            if (colors.Count == 0) return 0;
            colors.Pop();
            colorChanged = true;
            return len;
        }
        if (body.SequenceEqual("b") || body.SequenceEqual("/b") || body.SequenceEqual("i") || body.SequenceEqual("/i")) return len;
        // The number must parse, but its value is dropped.
        if (body.StartsWith("size=", StringComparison.Ordinal) && int.TryParse(body[5..], out _)) return len;
        if (body.SequenceEqual("/size")) return len;
        return 0;
    }

    private static bool TryColor(string v, out Color c)
    {
        v = v.Trim('"');
        if (v.StartsWith('#')) return Color.TryParseHtml(v, out c);
        c = v switch
        {
            "red" => Color.Red, "green" => Color.Green, "blue" => Color.Blue, "white" => Color.White,
            "black" => Color.Black, "yellow" => Color.Yellow, "gray" or "grey" => Color.Gray, _ => Color.Clear,
        };
        // Unknown names also yield Color.Clear above, so success is decided by name.
        return v is "red" or "green" or "blue" or "white" or "black" or "yellow" or "gray" or "grey";
    }
}
