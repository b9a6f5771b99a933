using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// The links of a rich text: a record per "&lt;a=…&gt;" tag made while the tags are replaced, click
/// areas over each line of a link's characters once the text is laid out, and the click that sends
/// a link's command back to the script.
/// </summary>
internal sealed class RichTextLinks
{
    private const string ColorTag = "<color=#";
    /// <summary>Length of an opening colour tag without alpha.</summary>
    private const int ColorTagLength = 15;
    private const float MinAreaWidth = 38f;

    /// <summary>key = command, center = index of the link's first character in the laid-out text, contan = its text, value = its click areas.</summary>
    public readonly List<KeyValue<string, int, string, List<SceneObject>>> links = new();
    /// <summary>Markup characters the link tags removed so far in this replacement pass.</summary>
    public int linkOffset;
    public Action<string> linkCallback;

    /// <summary>Destroys every click area, forgets the records and the callback.</summary>
    public void Clear()
    {
        foreach (var l in links) RichTextLayout.DestroyAll(l.value);
        links.Clear();
        linkCallback = null;
    }

    public void Begin(Action<string> callback)
    {
        linkOffset = 0;
        linkCallback = callback;
    }

    /// <summary>Replaces a link tag by its text and records where that text lands.</summary>
    public string OnLinkTag(Match m)
    {
        string command = m.Groups[1].Value, text = m.Groups[2].Value;
        links.Add(new(command, m.Index - linkOffset, text, new List<SceneObject>()));
        // What the tag takes out ("<a=", command, ">", "</a>"): command + 8 when the "=" is written.
        linkOffset += m.Length - text.Length;
        return text;
    }

    /// <summary>Moves every link starting at or after an index by the characters inserted there.</summary>
    public void Shift(int from, int count)
    {
        if (count == 0) return;
        foreach (var l in links)
            if (l.center >= from) l.center += count;
    }

    /// <summary>
    /// Click areas (and, when asked, underline bars) for every link with text: one per line the link
    /// covers, from its first character to the right edge, the whole width, then the left edge to its
    /// last character; each at least 38 wide.
    /// </summary>
    public void BuildAreas(Text text, bool underline, List<SceneObject> underlines, Action<SceneObject> wireClick)
    {
        var layout = text.LayoutGenerator;
        var lines = layout.Lines;
        var chars = layout.Characters;
        var rt = text.RectTransform;
        if (rt == null) return;
        float W = rt.Size.X, px = rt.Pivot.X, ppu = text.PixelsPerUnit;
        float fontSize = text.FontSize;
        for (int n = 0; n < links.Count; n++)
        {
            var link = links[n];
            if (string.IsNullOrEmpty(link.contan)) continue;
            var colour = text.Color;
            int first = link.center;
            if (link.contan.StartsWith(ColorTag, StringComparison.Ordinal))
            {
                if (underline && RichTextLayout.TryHexColor(link.contan, ColorTag.Length, out var c)) colour = c;
                first += ColorTagLength;
            }
            int last = link.center + link.contan.Length - 1;
            // Characters cut off by the text's overflow have no records: no area for such a link.
            if (first < 0 || last < 0 || first >= chars.Count || last >= chars.Count) continue;
            int firstLine = RichTextLayout.LineOfChar(lines, first), lastLine = RichTextLayout.LineOfChar(lines, last);
            if (firstLine > lastLine) continue;
            var p = chars[first].CursorPos / ppu;
            float endX = (chars[last].CursorPos.X + chars[last].CharWidth) / ppu;
            float rightGap = W - (W * px + endX);
            for (int L = firstLine; L <= lastLine; L++)
            {
                if (L > firstLine) p = new Vector2(-W * px, lines[L].TopY / ppu);
                var area = RichTextLayout.NewChild(rt, "link_" + n, new Vector2(0, 1));
                area.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
                link.value.Add(area);
                float w = W;
                if (L == firstLine) w = W - (W * px + p.X);
                if (L == lastLine) w -= rightGap;
                float lineHeight = lines.Count > 0 ? lines[L].Height / ppu : fontSize;
                if (underline)
                {
                    var bar = RichTextLayout.NewChild(rt, "under" + n, new Vector2(0, 1));
                    bar.AddComponent<Image>().Color = colour;
                    bar.RectTransform.SizeDelta = new Vector2(w, 2);
                    bar.RectTransform.LocalPosition = new Vector3(p.X, p.Y - lineHeight, 0);
                    underlines?.Add(bar);
                }
                area.RectTransform.SizeDelta = new Vector2(MathF.Max(w, MinAreaWidth), MathF.Max(lineHeight, fontSize));
                area.RectTransform.LocalPosition = new Vector3(p.X, p.Y, 0);
                wireClick(area);
            }
        }
    }

    /// <summary>A click on area "link_" n sends the command of link n; the chat line also logs the command it sends.</summary>
    public void OnLinkClicked(SceneObject target, bool logCommand)
    {
        string name = target?.Name ?? "";
        Log.Debug("点击文本超链接：" + name);
        if (linkCallback == null) return;
        int cut = name.LastIndexOf('_');
        if (!int.TryParse(name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return;
        if (index >= links.Count || string.IsNullOrEmpty(links[index].key)) return;
        string command = links[index].key;
        if (logCommand) Log.Debug("发送超链接指令：" + command);
        try { linkCallback(command); }
        catch (Exception e) { Log.Exception(e); }
    }
}
