using System.Numerics;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>The UI fixture with the demo font, atlases of plain sprites held in memory, and texts to lay out.</summary>
public sealed class RichTextFixture : IDisposable
{
    public static readonly Font DemoFont = new("gamefont", File.ReadAllBytes(Path.Combine(DemoRoot(), "fonts", "gamefont.ttf")));
    public UIFixture UI { get; } = new();
    public ConsoleCapture Console { get; } = new();

    // The fixture's own atlases, so atlases other tests leave in the catalogue's table never show here.
    private readonly Dictionary<string, Dictionary<string, Sprite>> atlases = new();

    public RichTextFixture()
    {
        Shell.Boot.GameDefine.isShowLog = true;
        UISeams.SpriteDictionary = name => name != null && atlases.TryGetValue(name, out var d) ? d : null;
        UISeams.SetSprite = (image, atlas, name, native) =>
        {
            if (UISeams.SpriteDictionary(atlas) is { } d && name != null && d.TryGetValue(name, out var s)) image.Sprite = s;
        };
    }

    private static string DemoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "demo", "pack.json"))) return Path.Combine(d.FullName, "demo");
        throw new DirectoryNotFoundException("demo/ not found above " + AppContext.BaseDirectory);
    }

    /// <summary>An atlas held in memory whose sprites have the given pixel sizes.</summary>
    public void Atlas(string name, params (string Sprite, int W, int H)[] sprites)
    {
        var tex = new Texture2D(256, 256) { Name = name };
        atlases[name] = sprites.ToDictionary(s => s.Sprite, s => new Sprite(s.Sprite, tex, new Rect(0, 0, s.W, s.H), Vector2.Zero));
    }

    /// <summary>A text of the demo font under the canvas: w × h, pivot at its top-left corner unless given.</summary>
    public Text Text(string value, float w, float h, int fontSize = 20, Vector2? pivot = null)
    {
        var o = UI.Box("text", 100, 700, w, h, image: false);
        o.RectTransform.Pivot = pivot ?? new Vector2(0, 1);
        var t = o.AddComponent<Text>();
        t.Font = DemoFont;
        t.FontSize = fontSize;
        t.Value = value;
        return t;
    }

    public static float Underscore(Text t) => t.LayoutGenerator.GetPreferredWidth("_", t.GetGenerationSettings(t.RectTransform.Size));

    /// <summary>The children of an object by name, in order.</summary>
    public static List<SceneObject> Children(Component c, string name = null)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < c.Transform.ChildCount; i++)
        {
            var o = c.Transform.GetChild(i).SceneObject;
            if (name == null || o.Name == name) list.Add(o);
        }
        return list;
    }

    public void Dispose()
    {
        UISeams.Reset();
        Console.Dispose();
        UI.Dispose();
    }
}
