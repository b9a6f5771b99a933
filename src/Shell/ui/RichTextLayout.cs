using System.Numerics;
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>Steps the rich text widgets share: line lookup, placeholder widths and the child objects they add.</summary>
internal static class RichTextLayout
{
    /// <summary>The line holding string index i: 0 without lines, the last line past the last start.</summary>
    public static int LineOfChar(IReadOnlyList<TextLine> lines, int i)
    {
        if (lines.Count == 0) return 0;
        for (int k = 0; k < lines.Count - 1; k++)
            if (lines[k].StartCharIndex <= i && i < lines[k + 1].StartCharIndex) return k;
        return lines.Count - 1;
    }

    /// <summary>How many underscores cover a width: ceil(width / one underscore); 0 when nothing sensible comes out.</summary>
    public static int UnderscoreCount(float width, float underscore)
    {
        if (!(underscore > 0) || !(width > 0)) return 0;
        double n = Math.Ceiling(width / (double)underscore);
        return n > 100_000 ? 100_000 : (int)n;
    }

    /// <summary>A sprite of an atlas already held in memory, or null; never loads.</summary>
    public static Sprite FindSprite(string atlas, string name) =>
        name != null && UISeams.SpriteDictionary(atlas) is { } sprites && sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>A new child of the widget with a rectangle, on the widget's layer.</summary>
    public static SceneObject NewChild(Transform parent, string name, Vector2 pivot)
    {
        var o = new SceneObject(parent.SceneObject.Engine, name, rect: true);
        o.Layer = parent.SceneObject.Layer;
        o.Transform.SetParent(parent, false);
        o.RectTransform.Pivot = pivot;
        return o;
    }

    /// <summary>The opaque colour of the six hexadecimal digits at <paramref name="at"/>.</summary>
    public static bool TryHexColor(string s, int at, out Color color)
    {
        color = Color.White;
        if (s.Length < at + 6) return false;
        return Color.TryParseHtml(s.Substring(at, 6), out color);
    }

    public static void DestroyAll(List<SceneObject> objects)
    {
        foreach (var o in objects) EngineObject.Destroy(o);
        objects.Clear();
    }
}
