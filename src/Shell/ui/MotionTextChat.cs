using System.Numerics;
using System.Text.RegularExpressions;
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// A chat line on a text component: faces ("&lt;spt&gt;name&lt;/spt&gt;") from the "chatface" atlas,
/// animated when their name is a two-part frame name such as "e1_00", and links, always underlined.
/// Everything the line makes is a child of the text's object; each <see cref="Create"/> removes them all.
/// </summary>
public class MotionTextChat : Component
{
    public const string AtlasName = "chatface";
    private const string OpeningTag = "<color=#00000000>";
    private const string ClosingTag = "</color>";
    private const int FacesPerSecond = 8;

    private Text textComponent;
    private int cachedFontSize = 20;
    private float underscoreWidth = 16;
    private float ppu = 1f;
    private readonly List<string> faceKeys = new();
    private readonly RichTextLinks links = new();
    private int eventType = 1;

    public IReadOnlyList<string> FaceKeys => faceKeys;
    public IReadOnlyList<KeyValue<string, int, string, List<SceneObject>>> Links => links.links;

    /// <summary>
    /// Lays out the text component's current content. eventType 1: link areas take clicks through the
    /// click handler; any other value through the event listener.
    /// </summary>
    public void Create(Action<string> link_callback = null, int eventType = 1)
    {
        links.Clear();
        ClearImages();
        faceKeys.Clear();
        links.Begin(link_callback);
        this.eventType = eventType;

        textComponent = GetComponent<Text>();
        if (textComponent == null)
        {
            Log.Error("MotionTextChat: no text component on " + Name);
            return;
        }
        cachedFontSize = textComponent.FontSize;
        var layout = textComponent.LayoutGenerator;
        var settings = textComponent.GetGenerationSettings(textComponent.RectTransform?.Size ?? Vector2.Zero);
        underscoreWidth = layout.GetPreferredWidth("_", settings);
        ppu = textComponent.PixelsPerUnit;

        string text = textComponent.Value;
        text = RichTextPatterns.Sprite().Replace(text, OnFaceTag);
        text = RichTextPatterns.Link().Replace(text, links.OnLinkTag);
        layout.Populate(text, settings);
        text = CorrectLineBreaks(text, layout, settings);
        textComponent.Value = text;

        var chars = layout.Characters;
        int k = 0;
        foreach (Match m in RichTextPatterns.Face().Matches(text))
        {
            int first = m.Index, last = first + m.Length - 1;
            int key = k++;
            if (last >= chars.Count || key >= faceKeys.Count) continue; // cut off, or a run no face tag made
            var a = chars[first].CursorPos;
            var b = chars[last].CursorPos;
            float x = (a.X / ppu + b.X / ppu + underscoreWidth / ppu) * 0.5f;
            float y = a.Y / ppu - cachedFontSize * 0.5f;
            PlaceFace(faceKeys[key], x, y);
        }

        if (links.linkCallback != null)
            links.BuildAreas(textComponent, underline: true, underlines: null, WireClick);
    }

    /// <summary>Destroys every child of the text's object at the end of the frame.</summary>
    public void ClearImages()
    {
        if (textComponent != null) UGUITools.RemoveChild(textComponent.Transform);
    }

    public void OnLinkClicked(SceneObject target) => links.OnLinkClicked(target, logCommand: true);

    private void WireClick(SceneObject area)
    {
        if (eventType == 1) UGUIClickHandler.Get(area).onPointerClick = OnLinkClicked;
        else UIEventListener.Get(area).onClick = OnLinkClicked;
    }

    /// <summary>A face sprite of the atlas with its pivot at the centre; null (and the error logged) when missing.</summary>
    private static Sprite LoadFaceSprite(string name)
    {
        var sprite = RichTextLayout.FindSprite(AtlasName, name);
        if (sprite == null)
        {
            Log.Error("DodadezOduvOvov图集路径错误:" + name);
            return null;
        }
        return new Sprite(sprite.Name, sprite.Texture, sprite.Rect, new Vector2(0.5f, 0.5f), sprite.PixelsPerUnit);
    }

    private string MakeFacePlaceholder(float w)
    {
        int n = RichTextLayout.UnderscoreCount(w, underscoreWidth / ppu);
        return n <= 0 ? "" : OpeningTag + new string('_', n) + ClosingTag;
    }

    private string OnFaceTag(Match m)
    {
        string name = m.Groups[2].Value;
        var sprite = LoadFaceSprite(name);
        if (sprite == null) return name;
        faceKeys.Add(name);
        return MakeFacePlaceholder(sprite.Rect.Width);
    }

    /// <summary>A face the layout split, or that ends right at a wrap, moves whole to the next line.</summary>
    private string CorrectLineBreaks(string text, TextLayoutGenerator layout, TextLayoutSettings settings)
    {
        int inserted = 0;
        foreach (Match m in RichTextPatterns.Face().Matches(text))
        {
            int p = m.Index + inserted;
            int tag = p;
            while (tag > 0 && text[tag - 1] == '\n') tag--;
            tag -= OpeningTag.Length;
            foreach (var line in layout.Lines)
            {
                int s = line.StartCharIndex;
                if (p < s && s <= p + m.Length)
                {
                    text = text.Insert(tag, "\n");
                    layout.Populate(text, settings);
                    inserted++;
                    links.Shift(tag, 1);
                    break;
                }
            }
        }
        return text;
    }

    /// <summary>A face image centred on the middle of its line; two-part five-letter names play their frames.</summary>
    private void PlaceFace(string name, float x, float y)
    {
        var sprite = LoadFaceSprite(name);
        if (sprite == null) return;
        var go = RichTextLayout.NewChild(textComponent.Transform, "motion" + name, new Vector2(0.5f, 0));
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        float w = sprite.Rect.Width, h = sprite.Rect.Height;
        go.RectTransform.SizeDelta = new Vector2(w, h);
        go.RectTransform.LocalPosition = new Vector3(x, y - h * 0.5f, 0);

        var parts = name.Split('_');
        if (name.Length != 5 || parts.Length != 2) return;
        var animation = go.AddComponent<UISpriteAnimation>();
        animation.Image = image;
        animation.framesPerSecond = FacesPerSecond;
        animation.AtlasName = AtlasName;
        animation.namePrefix = string.Format("{0}_", parts[0]);
    }
}
