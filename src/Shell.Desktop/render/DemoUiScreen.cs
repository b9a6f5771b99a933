/*
 * Finds the demo's folder and a readable font, builds the first page from its JSON template, and
 * joins it to a second page built in code, with tabs that show one page at a time. Build is the
 * entry: it sets the static UISeams hooks before it makes either page, wires the first page's
 * widgets by their paths, and adds tabs only when both roots exist. The wiring lives in listener
 * closures, which hold the click count and the labels they write to. DemoUnderlineBars is attached
 * to one label there and appends quads to that text's mesh from its laid-out lines.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Desktop.Render;

/// <summary>The demo screen: built from demo/ui/demo-ui.json with the demo atlas and a font with Chinese and Latin glyphs.</summary>
public static class DemoUiScreen
{
    public static readonly string[] SystemFonts =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    /// <summary>The folder of the demo's files, looked for up from the program's folder; null when absent.</summary>
    public static string FindDemoFolder()
    {
        // Climbs until Parent is null at the drive root; the nearest ancestor that holds the JSON
        // wins, so a program run from a build folder inside the tree still finds the demo.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "demo", "ui");
            if (File.Exists(Path.Combine(p, "demo-ui.json"))) return p;
        }
        // The working directory is tried last, and only itself, not its parents.
        var cwd = Path.Combine(Directory.GetCurrentDirectory(), "demo", "ui");
        return File.Exists(Path.Combine(cwd, "demo-ui.json")) ? cwd : null;
    }

    /// <summary>A font with Chinese glyphs: one under demo/ first, then the system's; a collection gives its first face.</summary>
    public static Font LoadFont(string demoFolder)
    {
        // List order is priority: the first file that can be read and has the letter A is
        // returned, and one that fails is passed over for the next.
        var candidates = new List<string>();
        if (demoFolder != null)
        {
            // From demo/ui this gives demo, so fonts in its other subfolders count too. The
            // ordinal sort keeps the choice the same from run to run, as file enumeration promises
            // no order.
            var demoRoot = Path.GetDirectoryName(demoFolder);
            if (demoRoot != null && Directory.Exists(demoRoot))
                candidates.AddRange(Directory.EnumerateFiles(demoRoot, "*.tt?", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal));
        }
        candidates.AddRange(SystemFonts);
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            try
            {
                var raw = File.ReadAllBytes(path);
                var bytes = FontCollection.IsCollection(raw) ? FontCollection.ExtractFace(raw, 0) : raw;
                var font = new Font(Path.GetFileNameWithoutExtension(path), bytes);
                var face = FontFace.Of(font);
                if (face != null && face.HasGlyph('A')) return font;
            }
            catch (Exception e) when (e is IOException or InvalidDataException) { Log.Warn("字体无法读取:" + path + " " + e.Message); }
        }
        // Callers receive null here and carry on, so the pages are still built, with no font set
        // on their texts.
        Log.Error("没有找到可用的字体");
        return null;
    }

    /// <summary>
    /// Builds both pages and an event system in the engine, showing the given page (1 or 2); tabs
    /// at the top right switch between them. Returns the first page's root, or null when the files are missing.
    /// </summary>
    public static SceneObject Build(Engine engine, int page = 1)
    {
        var folder = FindDemoFolder();
        if (folder == null)
        {
            Log.Error("找不到演示界面模板 demo/ui/demo-ui.json");
            return null;
        }
        var res = new FolderTemplateResources(folder) { DefaultFont = LoadFont(folder) };
        var atlas = res.LoadAtlas("atlas.json");
        // The widgets read the demo's atlas as the game reads its loaded atlases.
        Shell.UI.UISeams.SpriteDictionary = name => atlas != null && name == atlas.Name ? atlas.Sprites : null;
        // Both hooks are static, so a later Build replaces them. This one reads DefaultFont at
        // each call and not once here.
        Shell.UI.UISeams.GameFont = () => res.DefaultFont;
        var root = UITemplate.Build(File.ReadAllText(Path.Combine(folder, "demo-ui.json")), res);
        if (root == null) return null;
        new SceneObject(engine, "EventSystem").AddComponent<EventSystem>();
        Wire(root);
        // Without an atlas the name falls back to "demo" and the page is still built; the sprite
        // hook then answers null for every name.
        var second = DemoUiSecondPage.Build(engine, res, atlas?.Name ?? "demo");
        var pages = new[] { root, second };
        // Each page gets its own full row of tabs, because a row under the hidden page is hidden
        // with it.
        foreach (var p in pages) AddTabs(p, pages, res.DefaultFont);
        // Any number other than 2 shows the first page, so exactly one page is active.
        root.SetActive(page != 2);
        second.SetActive(page == 2);
        return root;
    }

    private static void AddTabs(SceneObject page, SceneObject[] pages, Font font)
    {
        for (int i = 0; i < pages.Length; i++)
        {
            var tab = new SceneObject(page.Engine, "Tab" + (i + 1), rect: true);
            tab.Transform.SetParent(page.Transform, false);
            var rt = tab.RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;
            rt.SizeDelta = new Vector2(120, 34);
            // Measured from the page's top right corner: 128 is the tab's width of 120 plus a gap
            // of 8. With two pages the first tab sits at -144 and the second at -16.
            rt.AnchoredPosition = new Vector2(-16 - (pages.Length - 1 - i) * 128, -12);
            // The highlight is fixed at build time: each row marks its own page, so switching
            // pages needs no recolouring.
            bool current = pages[i] == page;
            tab.AddComponent<Image>().Color = current ? new Color(0.3f, 0.45f, 0.7f, 1) : new Color(0.22f, 0.25f, 0.3f, 1);
            var label = new SceneObject(page.Engine, "Label", rect: true);
            label.Transform.SetParent(tab.Transform, false);
            var lrt = label.RectTransform;
            (lrt.AnchorMin, lrt.AnchorMax, lrt.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
            var t = label.AddComponent<Text>();
            (t.Font, t.FontSize, t.Alignment, t.RaycastTarget) = (font, 18, TextAnchor.MiddleCenter, false);
            t.Value = i == 0 ? "第一页 Page 1" : "第二页 Page 2";
            // A local per turn of the loop, because the listener would otherwise capture i itself
            // and read it after the loop, when it equals pages.Length.
            var target = pages[i];
            tab.AddComponent<Button>().OnClick.AddListener(() =>
            {
                foreach (var p in pages) p.SetActive(p == target);
            });
        }
    }

    /// <summary>
    /// Every lookup may give null, so a template without one of these widgets loses only that
    /// widget's behaviour.
    /// </summary>
    private static void Wire(SceneObject root)
    {
        // A mesh effect on a text: bars under each line drawn by the underline shader in their vertex colour.
        var grayLabel = UITemplate.Find(root, "Left/GrayLabel")?.GetComponent<Text>();
        if (grayLabel != null)
        {
            grayLabel.Material = new Material(Shader.Find("UI/DefaultUnderLine"));
            grayLabel.SceneObject.AddComponent<DemoUnderlineBars>();
        }

        var label = UITemplate.Find(root, "Left/ClickLabel")?.GetComponent<Text>();
        int clicks = 0;
        UITemplate.Find(root, "Left/Button")?.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            clicks++;
            if (label != null) label.Value = $"<color=#7CFC9AFF>已点击 {clicks} 次</color> clicked {clicks}×";
        });
        var valueText = UITemplate.Find(root, "Left/SliderValue")?.GetComponent<Text>();
        UITemplate.Find(root, "Left/Slider")?.GetComponent<Slider>()?.OnValueChanged.AddListener(v =>
        {
            if (valueText != null) valueText.Value = $"数值 {v:0.00}";
        });
        var toggleLabel = UITemplate.Find(root, "Left/Toggle/Label")?.GetComponent<Text>();
        UITemplate.Find(root, "Left/Toggle")?.GetComponent<Toggle>()?.OnValueChanged.AddListener(on =>
        {
            if (toggleLabel != null) toggleLabel.Value = on ? "开关 Toggle: 开 on" : "开关 Toggle: <color=#FF8080FF>关 off</color>";
        });
    }
}

/// <summary>Adds a two-unit bar under every laid-out line of the text, in its colour, with texture coordinates (-1, -1).</summary>
public sealed class DemoUnderlineBars : MeshModifier
{
    public override void ModifyMesh(VertexBuffer buffer)
    {
        // An empty mesh gets no bars, and the text's generator is read only after this check.
        if (Graphic is not Text text || buffer.Count == 0) return;
        var gen = text.DrawingGenerator;
        float ppu = text.PixelsPerUnit;
        var bar = MeshVertex.Default;
        bar.Color = new Color32(120, 200, 255, 255);
        bar.Uv0 = new System.Numerics.Vector4(-1, -1, 0, 0);
        for (int i = 0; i < gen.LineCount; i++)
        {
            int first = gen.Lines[i].StartCharIndex;
            // A line ends just before the next one starts; for the final line CharacterCount - 1
            // serves as the exclusive end. With lines starting at 0 and 5 and a count of 9, they
            // span 0 to 4 and 5 to 7.
            int last = (i + 1 < gen.LineCount ? gen.Lines[i + 1].StartCharIndex : gen.CharacterCount - 1) - 1;
            // A line without characters gives last below first, as a final line starting at 8 of 9
            // does, and has no width to draw.
            if (last < first) continue;
            float x0 = gen.Characters[first].CursorPos.X / ppu;
            float x1 = (gen.Characters[last].CursorPos.X + gen.Characters[last].CharWidth) / ppu;
            // Y grows upwards, so top minus height is the line's lower edge; the bar hangs two
            // units below it. Dividing by PixelsPerUnit turns generator values into mesh units.
            float y = (gen.Lines[i].TopY - gen.Lines[i].Height) / ppu;
            var v0 = bar; v0.Position = new System.Numerics.Vector3(x0, y, 0);
            var v1 = bar; v1.Position = new System.Numerics.Vector3(x1, y, 0);
            var v2 = bar; v2.Position = new System.Numerics.Vector3(x1, y - 2, 0);
            var v3 = bar; v3.Position = new System.Numerics.Vector3(x0, y - 2, 0);
            buffer.AddQuad(v0, v1, v2, v3);
        }
    }
}
