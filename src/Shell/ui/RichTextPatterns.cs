using System.Text.RegularExpressions;

namespace Shell.UI;

/// <summary>
/// The markup of the rich text widgets. "." never matches a line feed (no single-line option) and
/// every parenthesised group captures, so group numbers are as written.
/// </summary>
internal static partial class RichTextPatterns
{
    /// <summary>"&lt;spt&gt;" key "&lt;/spt&gt;": group 2 is the key.</summary>
    [GeneratedRegex("(<spt>(.+?)</spt>)", RegexOptions.CultureInvariant)]
    public static partial Regex Sprite();

    /// <summary>"&lt;del&gt;" text "&lt;/del&gt;": group 2 is the text.</summary>
    [GeneratedRegex("(<del>(.+?)</del>)", RegexOptions.CultureInvariant)]
    public static partial Regex Strike();

    /// <summary>"&lt;a=" command "&gt;" text "&lt;/a&gt;": group 1 the command, group 2 the text.</summary>
    [GeneratedRegex("<a=?(.*?)>(.*?)</a>", RegexOptions.CultureInvariant)]
    public static partial Regex Link();

    /// <summary>An item placeholder: group 1 the opening tag with the record index, group 2 line feeds, group 3 the underscores.</summary>
    [GeneratedRegex("(<color=#[0-9]{6}00>)(\n*)(_+)\n*</color>", RegexOptions.CultureInvariant)]
    public static partial Regex Placeholder();

    /// <summary>A face placeholder of a chat line: the match is the underscore run alone.</summary>
    [GeneratedRegex("(?<=<color=#00000000>\n*)_+(?=\n*</color>)", RegexOptions.CultureInvariant)]
    public static partial Regex Face();
}
