/*
 * Turns a JSON description into a tree of scene objects in two passes. Build parses the text, and
 * BuildNode walks it recursively, creating objects and components and putting those components
 * with their JSON on a shared pending list. Once the tree stands, Link goes through that list and
 * resolves the paths by which components refer to other objects. Sprites, textures and fonts come
 * through ITemplateResources. The folder version answers sprite and font requests from
 * dictionaries, so LoadAtlas and AddFont have to run before Build, while textures are read from
 * disk on first request.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Shell.Platform.UI;

namespace Shell.Desktop.Render;

/// <summary>Where a template finds the sprites, textures and fonts it names.</summary>
public interface ITemplateResources
{
    /// <summary>
    /// Sprite keys have had "{i}" and "{i%n}" replaced before they arrive here; texture and font
    /// keys arrive as written. A null result is assigned to the component as it is.
    /// </summary>
    Sprite GetSprite(string key);
    Texture2D GetTexture(string key);
    /// <summary>
    /// The key is the empty string when a Text names no font, so an implementation has to be ready
    /// for it.
    /// </summary>
    Font GetFont(string key);
}

/// <summary>
/// Builds a user-interface tree from a JSON description: objects with a name, a rectangle
/// (anchorMin, anchorMax, pivot, pos, size), "active", "components" and "children". A child may
/// be {"repeat": n, "item": {...}} to make n copies, "{i}" in its texts being the copy's number.
/// Components refer to other objects by paths relative to the template's root.
/// </summary>
public static class UITemplate
{
    /// <summary>
    /// A component whose references wait for the second pass, with the JSON it was made from. Spec
    /// points into the parsed document and can be read only until that document is disposed.
    /// </summary>
    private sealed class Pending
    {
        public Component Component;
        public JsonElement Spec;
    }

    /// <summary>The built root, or null when the text is not a valid template (the reason is logged).</summary>
    public static SceneObject Build(string json, ITemplateResources resources, Transform parent = null)
    {
        try
        {
            // The document has to outlive both passes, because the pending specs are views into
            // it; Link therefore runs inside this scope.
            using var doc = JsonDocument.Parse(json);
            var pending = new List<Pending>();
            var root = BuildNode(doc.RootElement, resources, parent, pending, 0);
            // Linking waits for the whole tree, so a component may refer to an object that stands
            // later in the description than itself.
            foreach (var p in pending) Link(p, root, resources);
            return root;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // Besides malformed JSON this covers a value of the wrong kind, a "repeat" without
            // "item" and a vector that doesn't have two numbers. One such mistake gives up the
            // whole template.
            EngineLog.Error("界面模板无法读取:" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Makes one object, then its components, then its children depth first. The index is the
    /// number of the nearest enclosing copy, 0 outside a repeat, and is handed down so that deeper
    /// texts can use it too.
    /// </summary>
    private static SceneObject BuildNode(JsonElement n, ITemplateResources res, Transform parent, List<Pending> pending, int index)
    {
        string name = Sub(Str(n, "name", "Node"), index);
        var o = new SceneObject(name, rect: true);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Layer = (int)Num(n, "layer", Layers.NameToLayer("UI"));
        var rt = o.RectTransform;
        if (n.TryGetProperty("rect", out var r))
        {
            // Each key is optional, and a missing one leaves the RectTransform's own default in
            // place.
            if (r.TryGetProperty("anchorMin", out var v)) rt.AnchorMin = Vec(v);
            if (r.TryGetProperty("anchorMax", out v)) rt.AnchorMax = Vec(v);
            if (r.TryGetProperty("pivot", out v)) rt.Pivot = Vec(v);
            if (r.TryGetProperty("pos", out v)) rt.AnchoredPosition = Vec(v);
            if (r.TryGetProperty("size", out v)) rt.SizeDelta = Vec(v);
        }
        if (n.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
            {
                // An unknown component type gives null and is left out of the second pass; the
                // rest of the object is still built.
                var comp = MakeComponent(o, c, res, index);
                if (comp != null) pending.Add(new Pending { Component = comp, Spec = c });
            }
        if (n.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray())
            {
                if (k.TryGetProperty("repeat", out var rep))
                {
                    // With {"repeat": 3, "item": {"name": "Slot{i}"}} this makes Slot0, Slot1 and
                    // Slot2. A count of zero or less makes nothing. A repeat inside an item counts
                    // from 0 again, and its number hides the outer one.
                    var item = k.GetProperty("item");
                    for (int i = 0; i < rep.GetInt32(); i++) BuildNode(item, res, o.Transform, pending, i);
                }
                else BuildNode(k, res, o.Transform, pending, index);
            }
        // Only a literal false switches the object off, and that happens after its components and
        // children exist.
        if (n.TryGetProperty("active", out var act) && act.ValueKind == JsonValueKind.False) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Adds the component named by "type" and sets what its own JSON can tell. References to other
    /// objects are left to Link, since their targets may not exist yet. Enum values are written by
    /// member name, with matching case.
    /// </summary>
    private static Component MakeComponent(SceneObject o, JsonElement c, ITemplateResources res, int index)
    {
        string type = Str(c, "type", "");
        switch (type)
        {
            case "Canvas":
                var canvas = o.AddComponent<Canvas>();
                canvas.SortingOrder = (int)Num(c, "sortingOrder", 0);
                return canvas;
            case "CanvasScaler":
                var scaler = o.AddComponent<CanvasScaler>();
                if (c.TryGetProperty("referenceResolution", out var rr)) scaler.ReferenceResolution = Vec(rr);
                scaler.MatchWidthOrHeight = Num(c, "match", 0.5f);
                return scaler;
            case "Image":
                var img = o.AddComponent<Image>();
                Graphic(img, c);
                // Cells of a repeat can pick different sprites here, because the key goes through
                // Sub with the copy's number. Without resources the sprite is null.
                if (c.TryGetProperty("sprite", out var sp)) img.Sprite = res?.GetSprite(Sub(sp.GetString(), index));
                if (c.TryGetProperty("imageType", out var it)) img.Type = Enum.Parse<Image.ImageType>(it.GetString());
                // Comes after the sprite is assigned and after BuildNode has applied "rect", so a
                // size set here replaces the one from the template.
                if (Bool(c, "nativeSize", false)) img.SetNativeSize();
                img.PreserveAspect = Bool(c, "preserveAspect", false);
                return img;
            case "RawImage":
                var raw = o.AddComponent<RawImage>();
                Graphic(raw, c);
                if (c.TryGetProperty("texture", out var tx)) raw.Texture = res?.GetTexture(tx.GetString());
                return raw;
            case "Text":
                var t = o.AddComponent<Text>();
                Graphic(t, c);
                t.Font = res?.GetFont(Str(c, "font", ""));
                t.FontSize = (int)Num(c, "fontSize", 14);
                t.Value = Sub(Str(c, "text", ""), index);
                t.LineSpacing = Num(c, "lineSpacing", 1);
                t.SupportRichText = Bool(c, "richText", true);
                if (c.TryGetProperty("alignment", out var al)) t.Alignment = Enum.Parse<TextAnchor>(al.GetString());
                if (c.TryGetProperty("horizontalOverflow", out var ho)) t.HorizontalOverflow = Enum.Parse<HorizontalWrapMode>(ho.GetString());
                if (c.TryGetProperty("verticalOverflow", out var vo)) t.VerticalOverflow = Enum.Parse<VerticalWrapMode>(vo.GetString());
                return t;
            case "Button": return o.AddComponent<Button>();
            case "Slider":
                var s = o.AddComponent<Slider>();
                // The range is set in this pass and the value in Link, so the value meets its
                // final limits.
                s.MinValue = Num(c, "min", 0); s.MaxValue = Num(c, "max", 1);
                return s;
            case "Toggle": return o.AddComponent<Toggle>();
            case "ToggleGroup":
                var tg = o.AddComponent<ToggleGroup>();
                tg.AllowSwitchOff = Bool(c, "allowSwitchOff", false);
                return tg;
            case "ScrollView":
                var sv = o.AddComponent<ScrollView>();
                // "horizontal" and "vertical" are booleans here, but for a ContentSizeFitter the
                // same keys hold the name of a fit mode.
                sv.Horizontal = Bool(c, "horizontal", true);
                sv.Vertical = Bool(c, "vertical", true);
                if (c.TryGetProperty("movement", out var mv)) sv.MovementType = Enum.Parse<ScrollView.Movement>(mv.GetString());
                return sv;
            case "GridLayout":
                var g = o.AddComponent<GridLayout>();
                if (c.TryGetProperty("padding", out var pad))
                {
                    // Four whole numbers, passed on in the order in which RectOffset's constructor
                    // takes them.
                    var a = pad.EnumerateArray().Select(x => x.GetInt32()).ToArray();
                    g.Padding = new RectOffset(a[0], a[1], a[2], a[3]);
                }
                if (c.TryGetProperty("cellSize", out var cs)) g.CellSize = Vec(cs);
                if (c.TryGetProperty("spacing", out var spc)) g.Spacing = Vec(spc);
                if (c.TryGetProperty("startCorner", out var sc)) g.StartCorner = Enum.Parse<GridLayout.Corner>(sc.GetString());
                if (c.TryGetProperty("startAxis", out var sa)) g.StartAxis = Enum.Parse<GridLayout.Axis>(sa.GetString());
                if (c.TryGetProperty("childAlignment", out var ca)) g.ChildAlignment = Enum.Parse<TextAnchor>(ca.GetString());
                if (c.TryGetProperty("constraint", out var co)) g.Constraint = Enum.Parse<GridLayout.ConstraintKind>(co.GetString());
                g.ConstraintCount = (int)Num(c, "constraintCount", 2);
                return g;
            case "ContentSizeFitter":
                var f = o.AddComponent<ContentSizeFitter>();
                if (c.TryGetProperty("horizontal", out var hf)) f.HorizontalFit = Enum.Parse<ContentSizeFitter.FitMode>(hf.GetString());
                if (c.TryGetProperty("vertical", out var vf)) f.VerticalFit = Enum.Parse<ContentSizeFitter.FitMode>(vf.GetString());
                return f;
            case "RectMask": return o.AddComponent<RectMask>();
            case "EventSystem": return o.AddComponent<EventSystem>();
            default:
                EngineLog.Warn("界面模板未知组件:" + type);
                return null;
        }
    }

    /// <summary>
    /// Settings shared by Image, RawImage and Text. A colour that can't be parsed leaves the
    /// component's own colour, and an unknown shader leaves its own material.
    /// </summary>
    private static void Graphic(Graphic g, JsonElement c)
    {
        if (c.TryGetProperty("color", out var col) && Color.TryParseHtml(col.GetString(), out var cc)) g.Color = cc;
        // Without the key, text lets pointer hits through and other graphics catch them, so a
        // label on a button doesn't take the button's clicks.
        g.RaycastTarget = Bool(c, "raycastTarget", g is not Text);
        if (c.TryGetProperty("material", out var m))
        {
            var shader = Shader.Find(m.GetString());
            // A new material for each graphic, so changing it later doesn't touch others with the
            // same shader.
            if (shader != null) g.Material = new Material(shader);
        }
    }

    /// <summary>Second pass: references to other objects of the tree.</summary>
    private static void Link(Pending p, SceneObject root, ITemplateResources res)
    {
        var c = p.Spec;
        // A missing key gives null without a word, while a path that leads nowhere gives null and
        // a warning from Find. Paths start at the template's root, even inside a repeat, and are
        // taken literally: "{i}" isn't replaced in them.
        RectTransform Rt(string key) => c.TryGetProperty(key, out var v) ? Find(root, v.GetString())?.RectTransform : null;
        SceneObject Obj(string key) => c.TryGetProperty(key, out var v) ? Find(root, v.GetString()) : null;
        switch (p.Component)
        {
            case Slider s:
                s.FillRect = Rt("fill");
                s.HandleRect = Rt("handle");
                // Set once the fill and handle are known, so that they are in place when the value
                // arrives.
                s.Value = Num(c, "value", 0);
                // TargetGraphic is touched only when the object is found; otherwise the component
                // keeps what it had. The same holds for Toggle and Button.
                if (Obj("target") is { } st) s.TargetGraphic = st.GetComponent<Graphic>();
                break;
            case Toggle t:
                t.Graphic = Obj("graphic")?.GetComponent<Graphic>();
                t.Group = Obj("group")?.GetComponent<ToggleGroup>();
                if (Obj("target") is { } tt) t.TargetGraphic = tt.GetComponent<Graphic>();
                // The starting state is set without notification, after the graphic and group are
                // assigned, so building a template doesn't look like a user's click.
                t.SetIsOnWithoutNotify(Bool(c, "isOn", false));
                break;
            case Button b:
                if (Obj("target") is { } bt) b.TargetGraphic = bt.GetComponent<Graphic>();
                break;
            case ScrollView sv:
                sv.Content = Rt("content");
                sv.Viewport = Rt("viewport");
                break;
        }
    }

    /// <summary>An object by a path of names below the root ("" or "." is the root).</summary>
    public static SceneObject Find(SceneObject root, string path)
    {
        if (string.IsNullOrEmpty(path) || path == ".") return root;
        var t = root.Transform.Find(path);
        if (t == null) EngineLog.Warn("界面模板找不到节点:" + path);
        return t?.SceneObject;
    }

    /// <summary>
    /// Puts the copy's number into a text. For copy 7, "Slot{i}" becomes "Slot7" and "icon{i%3}"
    /// becomes "icon1". A modulus of 0 is raised to 1 and so gives 0.
    /// </summary>
    private static string Sub(string s, int index)
    {
        if (s.IndexOf('{') < 0) return s;
        s = s.Replace("{i}", index.ToString(CultureInfo.InvariantCulture));
        // "{i%n}": the copy's number modulo n, to cycle through a few sprites
        return System.Text.RegularExpressions.Regex.Replace(s, @"\{i%(\d+)\}", m =>
            (index % Math.Max(1, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))).ToString(CultureInfo.InvariantCulture));
    }
    /// <summary>
    /// Str and Num fall back to the default when the key is missing or its value has another JSON
    /// kind; a wrong kind is no error here.
    /// </summary>
    private static string Str(JsonElement e, string k, string d) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : d;
    private static float Num(JsonElement e, string k, float d) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : d;
    /// <summary>
    /// The default serves only for a missing key. A value that is present but isn't literally true
    /// counts as false, even where the default is true.
    /// </summary>
    private static bool Bool(JsonElement e, string k, bool d) => e.TryGetProperty(k, out var v) ? v.ValueKind == JsonValueKind.True : d;

    private static Vector2 Vec(JsonElement v)
    {
        var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        // Build catches this exception, logs its message and returns null.
        if (a.Length != 2) throw new FormatException("a vector needs two numbers");
        return new Vector2(a[0], a[1]);
    }
}

/// <summary>Template resources from a folder: an atlas description ("atlas.json" with its texture) and font files.</summary>
public sealed class FolderTemplateResources : ITemplateResources
{
    private readonly Dictionary<string, Sprite> sprites = new();
    /// <summary>
    /// Holds failed loads as null entries too, see GetTexture.
    /// </summary>
    private readonly Dictionary<string, Texture2D> textures = new();
    private readonly Dictionary<string, Font> fonts = new();

    public FolderTemplateResources(string folder) { Folder = folder; }

    public string Folder { get; }
    public Font DefaultFont { get; set; }

    /// <summary>Loads an atlas description: {"name", "texture", "sprites": [{name, x, y, w, h, border}]}.</summary>
    public SpriteAtlas LoadAtlas(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, file)));
            var r = doc.RootElement;
            string name = r.GetProperty("name").GetString();
            // Goes through the texture cache, so an atlas and a RawImage naming the same file
            // share one texture.
            var tex = GetTexture(r.GetProperty("texture").GetString());
            if (tex == null) return null;
            var atlas = new SpriteAtlas(name, tex);
            foreach (var s in r.GetProperty("sprites").EnumerateArray())
            {
                // A sprite without a border gets four zeros.
                var b = s.TryGetProperty("border", out var bb) ? bb.EnumerateArray().Select(x => x.GetSingle()).ToArray() : new float[4];
                if (b.Length != 4) throw new InvalidOperationException("a border needs four numbers (sprite " + s.GetProperty("name").GetString() + ")");
                var sprite = new Sprite(s.GetProperty("name").GetString(), tex,
                    new Rect(s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle(), s.GetProperty("w").GetSingle(), s.GetProperty("h").GetSingle()),
                    new Vector2(0.5f, 0.5f)) { Border = new Vector4(b[0], b[1], b[2], b[3]) };
                atlas.Add(sprite);
                // Templates name a sprite as "atlas/sprite", using the name inside the
                // description, not the file's. A later sprite with the same key replaces the
                // earlier one.
                sprites[name + "/" + sprite.Name] = sprite;
            }
            return atlas;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException or FormatException)
        {
            EngineLog.Error("图集描述无法读取:" + file + " " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Finds only what LoadAtlas has registered; an unknown key gives null without a log entry.
    /// </summary>
    public Sprite GetSprite(string key) => key != null && sprites.TryGetValue(key, out var s) ? s : null;

    public Texture2D GetTexture(string key)
    {
        if (key == null) return null;
        if (textures.TryGetValue(key, out var t)) return t;
        var path = Path.Combine(Folder, key);
        t = File.Exists(path) ? Texture2D.FromEncoded(key, File.ReadAllBytes(path)) : null;
        if (t == null) EngineLog.Error("图片无法读取:" + path);
        // A failure is remembered as well: the error is logged once and later requests return null
        // without going to the disk.
        textures[key] = t;
        return t;
    }

    public void AddFont(string key, Font f) => fonts[key] = f;

    /// <summary>
    /// An unknown or empty key falls back to DefaultFont, which is null until someone sets it.
    /// </summary>
    public Font GetFont(string key) => key != null && fonts.TryGetValue(key, out var f) ? f : DefaultFont;
}
