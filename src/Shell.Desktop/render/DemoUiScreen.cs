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
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "demo", "ui");
            if (File.Exists(Path.Combine(p, "demo-ui.json"))) return p;
        }
        var cwd = Path.Combine(Directory.GetCurrentDirectory(), "demo", "ui");
        return File.Exists(Path.Combine(cwd, "demo-ui.json")) ? cwd : null;
    }

    /// <summary>A font with Chinese glyphs: one under demo/ first, then the system's; a collection gives its first face.</summary>
    public static Font LoadFont(string demoFolder)
    {
        var candidates = new List<string>();
        if (demoFolder != null)
        {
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
        Log.Error("没有找到可用的字体");
        return null;
    }

    /// <summary>Builds the screen and an event system in the engine; returns the root, or null when the files are missing.</summary>
    public static SceneObject Build(Engine engine)
    {
        var folder = FindDemoFolder();
        if (folder == null)
        {
            Log.Error("找不到演示界面模板 demo/ui/demo-ui.json");
            return null;
        }
        var res = new FolderTemplateResources(folder) { DefaultFont = LoadFont(folder) };
        res.LoadAtlas("atlas.json");
        var root = UITemplate.Build(File.ReadAllText(Path.Combine(folder, "demo-ui.json")), res);
        if (root == null) return null;
        new SceneObject(engine, "EventSystem").AddComponent<EventSystem>();
        Wire(root);
        return root;
    }

    private static void Wire(SceneObject root)
    {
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
