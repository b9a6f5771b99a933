using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// Rich text on a text component: inline sprites ("&lt;spt&gt;atlas_sprite&lt;/spt&gt;"), strike-through
/// texts ("&lt;del&gt;…&lt;/del&gt;") and links ("&lt;a=command&gt;…&lt;/a&gt;"). <see cref="Create"/> rewrites
/// the text so that the layout leaves transparent gaps of the right width, then puts child objects
/// over the gaps and click areas over the links.
/// </summary>
public class MotionText : Component
{
    public const float strikeFontScale = 0.8f;

    /// <summary>Colour of strike-through texts.</summary>
    public Color deLineTxtColor = Color.White;
    /// <summary>Sprite of the strike-through bar.</summary>
    public string defaultColorLine = "line_common_white";
    /// <summary>Atlas of the strike-through bar; without one the bar is a plain white block.</summary>
    public string defaultColorLineAtlasName;
    /// <summary>Draw underline bars under links.</summary>
    public bool IsUnderLine;

    private Text textComponent;
    private TextLayoutGenerator layoutGenerator;
    private TextLayoutSettings generationSettings;
    private float underscoreWidth;
    private float ppu = 1f;
    private readonly List<MotionData> motionDatas = new();
    private readonly List<SceneObject> spriteObjects = new();
    private readonly List<SceneObject> strikeObjects = new();
    private readonly RichTextLinks links = new();
    private int spriteType;
    private float scale = 1f;
    private string userName;

    public IReadOnlyList<MotionData> MotionDatas => motionDatas;
    /// <summary>Sprite images and underline bars of the last <see cref="Create"/>.</summary>
    public IReadOnlyList<SceneObject> SpriteObjects => spriteObjects;
    public IReadOnlyList<SceneObject> StrikeObjects => strikeObjects;
    public IReadOnlyList<KeyValue<string, int, string, List<SceneObject>>> Links => links.links;
    public string UserName => userName;

    /// <summary>
    /// Lays out the text component's current (marked-up) content. spriteType other than 0 makes every
    /// sprite scale × font size high, its width in proportion.
    /// </summary>
    public void Create(Action<string> link_callback = null, int spriteType = 0, float scale = 1f, string userName = null)
    {
        this.spriteType = spriteType;
        this.scale = scale;
        this.userName = userName;

        links.Clear();
        RichTextLayout.DestroyAll(spriteObjects);
        RichTextLayout.DestroyAll(strikeObjects);
        motionDatas.Clear();
        links.Begin(link_callback);

        textComponent = GetComponent<Text>();
        if (textComponent == null)
        {
            Log.Error("MotionText: no text component on " + Name);
            return;
        }
        layoutGenerator = textComponent.LayoutGenerator;
        generationSettings = textComponent.GetGenerationSettings(textComponent.RectTransform?.Size ?? Vector2.Zero);
        underscoreWidth = layoutGenerator.GetPreferredWidth("_", generationSettings);
        ppu = textComponent.PixelsPerUnit;

        string text = textComponent.Value;
        text = RichTextPatterns.Sprite().Replace(text, OnSpriteTag);
        text = RichTextPatterns.Strike().Replace(text, OnStrikeTag);
        text = RichTextPatterns.Link().Replace(text, links.OnLinkTag);
        text = CorrectLineBreaks(text);
        text = SpaceTallLines(text);
        textComponent.Value = text;
        LayOut(text);

        foreach (Match m in RichTextPatterns.Placeholder().Matches(text)) PlaceItem(m, null);
        if (links.linkCallback != null)
            links.BuildAreas(textComponent, IsUnderLine, spriteObjects, area => UGUIClickHandler.Get(area).onPointerClick = OnLinkClicked);
    }

    public void OnLinkClicked(SceneObject target) => links.OnLinkClicked(target, logCommand: false);

    private int FontSize => textComponent.FontSize;

    private void LayOut(string text) => layoutGenerator.Populate(text, generationSettings);

    /// <summary>Atlas name before the first "_", sprite name after it; null (and the error logged) when not loaded.</summary>
    private static Sprite LoadMotionSprite(string key)
    {
        int cut = key.IndexOf('_');
        string atlas = cut < 0 ? key : key[..cut], name = cut < 0 ? "" : key[(cut + 1)..];
        var sprite = RichTextLayout.FindSprite(atlas, name);
        if (sprite == null)
        {
            Log.Error("MontionText图集路径错误:" + atlas + "," + name);
            return null;
        }
        return new Sprite(sprite.Name, sprite.Texture, sprite.Rect, new Vector2(0.5f, 0.5f), sprite.PixelsPerUnit) { Border = sprite.Border };
    }

    /// <summary>The transparent run of n underscores carrying record index.</summary>
    private static string MakePlaceholder(int n, int index)
    {
        if (n <= 0) return "";
        return string.Format(CultureInfo.InvariantCulture, "<color=#{0}00>", index.ToString("D6", CultureInfo.InvariantCulture))
            + new string('_', n) + "</color>";
    }

    /// <summary>a − 1 (after a line feed) or a (after a soft wrap) line feeds for an item a font sizes high.</summary>
    private string MakeLineSpacer(float h, int offset)
    {
        int a = (int)Math.Round(h / FontSize, MidpointRounding.ToEven);
        if (a <= 0) return "";
        int count = a + offset;
        return count <= 0 ? "" : new string('\n', count);
    }

    private string OnSpriteTag(Match m)
    {
        string key = m.Groups[2].Value;
        var sprite = LoadMotionSprite(key);
        if (sprite == null) return key;
        motionDatas.Add(new MotionData(key, MotionData.Sprite));
        float w = sprite.Rect.Width, h = sprite.Rect.Height;
        if (spriteType != 0 && h > 0) w = w * (scale * FontSize) / h;
        return MakePlaceholder(RichTextLayout.UnderscoreCount(w, underscoreWidth / ppu), motionDatas.Count - 1);
    }

    private string OnStrikeTag(Match m)
    {
        string text = m.Groups[2].Value;
        motionDatas.Add(new MotionData(text, MotionData.Strike));
        float w = layoutGenerator.GetPreferredWidth(text, generationSettings);
        int n = underscoreWidth > 0 ? (int)Math.Ceiling(w / underscoreWidth * strikeFontScale) : 0;
        return MakePlaceholder(n, motionDatas.Count - 1);
    }

    /// <summary>Moves a placeholder that the layout split, or that ends right at a wrap, whole onto the next line.</summary>
    private string CorrectLineBreaks(string text)
    {
        LayOut(text);
        int inserted = 0;
        foreach (Match m in RichTextPatterns.Placeholder().Matches(text))
        {
            int p = m.Index + inserted;
            foreach (var line in layoutGenerator.Lines)
            {
                int s = line.StartCharIndex;
                if (p < s && s <= p + m.Length)
                {
                    text = text.Insert(p, "\n");
                    LayOut(text);
                    inserted++;
                    links.Shift(p, 1);
                    break; // the placeholder now opens a line; the old line list no longer holds
                }
            }
        }
        return text;
    }

    /// <summary>Empty lines above every line that holds an item taller than the font.</summary>
    private string SpaceTallLines(string text)
    {
        LayOut(text);
        var lines = layoutGenerator.Lines;
        var heights = new SortedDictionary<int, float>();
        foreach (Match m in RichTextPatterns.Placeholder().Matches(text))
        {
            int k = RichTextLayout.LineOfChar(lines, m.Index);
            heights.TryAdd(k, 0);
            if (RecordOf(m) is not { } record) continue;
            if (record.type == MotionData.Sprite)
            {
                var sprite = LoadMotionSprite(record.key);
                float h = spriteType != 0 ? scale * FontSize : sprite?.Rect.Height ?? 0;
                if (sprite != null && h > heights[k]) heights[k] = h;
            }
            else if (record.type == MotionData.Strike && FontSize > heights[k]) heights[k] = FontSize;
        }
        if (heights.Count == 0) return text;
        var starts = new int[lines.Count];
        for (int i = 0; i < starts.Length; i++) starts[i] = lines[i].StartCharIndex;
        var sb = new StringBuilder(text);
        foreach (var (L, h) in heights.Reverse())
        {
            if (L >= starts.Length) continue;
            int s = starts[L];
            int offset = s == 0 || text[s - 1] == '\n' ? -1 : 0;
            string spacer = MakeLineSpacer(h, offset);
            if (spacer.Length == 0) continue;
            sb.Insert(s, spacer);
            links.Shift(s, spacer.Length);
        }
        return sb.ToString();
    }

    /// <summary>The record whose index the placeholder's opening tag carries, or null when there is none.</summary>
    private MotionData RecordOf(Match placeholder)
    {
        var tag = placeholder.Groups[1].Value;
        if (!int.TryParse(tag.AsSpan(8, 6), NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return null;
        return index < motionDatas.Count ? motionDatas[index] : null;
    }

    /// <summary>
    /// An item over its placeholder: bottom centre one font size below its line's top, midway between
    /// the first underscore and the character after the last. inner: a sprite placeholder inside a
    /// strike-through text, placed relative to the strike's placeholder.
    /// </summary>
    private void PlaceItem(Match m, Match inner)
    {
        var used = inner ?? m;
        int start = m.Groups[3].Index + (inner?.Index ?? 0);
        int end = start + used.Groups[3].Length;
        var chars = layoutGenerator.Characters;
        if (end >= chars.Count) return; // cut off by the text's overflow
        if (RecordOf(used) is not { } record) return;
        var a = chars[start].CursorPos;
        var b = chars[end].CursorPos;
        float x = (a.X / ppu + b.X / ppu) * 0.5f, y = a.Y / ppu - FontSize;

        var go = RichTextLayout.NewChild(Transform, "motion" + record.key, new Vector2(0.5f, 0));
        var rt = go.RectTransform;
        if (record.type == MotionData.Sprite)
        {
            var sprite = LoadMotionSprite(record.key);
            go.AddComponent<Image>().Sprite = sprite;
            float w = sprite?.Rect.Width ?? 0, h = sprite?.Rect.Height ?? 0;
            if (spriteType != 0 && h > 0)
            {
                w = w * (scale * FontSize) / h;
                h = scale * FontSize;
            }
            rt.SizeDelta = new Vector2(w, h);
            rt.LocalPosition = new Vector3(x, y, 0);
            spriteObjects.Add(go);
            return;
        }

        var strike = go.AddComponent<Text>();
        strike.Value = record.key;
        strike.Font = textComponent.Font;
        strike.FontSize = (int)(FontSize * strikeFontScale);
        strike.Alignment = TextAnchor.LowerCenter;
        strike.Color = deLineTxtColor;
        strike.RaycastTarget = false;
        float sw = strike.PreferredWidth + 3;
        rt.SizeDelta = new Vector2(sw, rt.SizeDelta.Y);
        rt.SizeDelta = new Vector2(sw, strike.PreferredHeight + 3);
        rt.LocalPosition = new Vector3(x, y, 0);
        strikeObjects.Add(go);

        var line = RichTextLayout.NewChild(rt, "line", new Vector2(0.5f, 0.5f));
        line.RectTransform.SizeDelta = new Vector2(sw, 2);
        line.RectTransform.AnchoredPosition = Vector2.Zero;
        var bar = line.AddComponent<Image>();
        bar.RaycastTarget = false;
        if (!string.IsNullOrEmpty(defaultColorLineAtlasName)) UISeams.SetSprite(bar, defaultColorLineAtlasName, defaultColorLine, false);

        if (inner == null)
            foreach (Match i in RichTextPatterns.Placeholder().Matches(record.key)) PlaceItem(m, i);
    }
}
