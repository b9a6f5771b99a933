using System.Numerics;
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>Creates text and image objects with the game's defaults.</summary>
public static class DefaultUI
{
    public const int TextDefaultFontSize = 20;
    public static readonly Color defaultTextColor = Color.White;

    public static void SetDefaultTextValues(Text text)
    {
        if (text == null) return;
        text.Color = defaultTextColor;
        text.Font = UISeams.GameFont();
    }

    /// <summary>A new root object "Text" showing "New Text".</summary>
    public static SceneObject CreateText(int fontSize = TextDefaultFontSize) => NewText(fontSize).SceneObject;

    /// <summary>A centred text under parent, at its origin and scale 1, on the UI layer.</summary>
    public static Text CreateText(Transform parent, int fontSize = TextDefaultFontSize)
    {
        var text = NewText(fontSize);
        var o = text.SceneObject;
        o.Layer = UISeams.UiLayer();
        text.Alignment = TextAnchor.MiddleCenter;
        if (parent != null) o.Transform.SetParent(parent, true);
        o.Transform.LocalScale = Vector3.One;
        o.Transform.LocalPosition = Vector3.Zero;
        return text;
    }

    private static Text NewText(int fontSize)
    {
        var o = new SceneObject("Text", rect: true);
        var text = o.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Value = "New Text";
        text.RaycastTarget = false;
        text.SupportRichText = false;
        SetDefaultTextValues(text);
        return text;
    }

    /// <summary>An image under parent on the UI layer; with a sprite name, that sprite of the atlas at its own size.</summary>
    public static Image CreateImage(Transform parent, string atlasName, string spriteName)
    {
        var o = new SceneObject("Image", rect: true) { Layer = UISeams.UiLayer() };
        var image = o.AddComponent<Image>();
        image.RaycastTarget = false;
        if (parent != null) o.Transform.SetParent(parent, false);
        if (!string.IsNullOrEmpty(spriteName)) UISeams.SetSprite(image, atlasName, spriteName, true);
        return image;
    }
}
