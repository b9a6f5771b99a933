/*
 * Checks how SceneTemplate turns JSON into live scene objects: Parse reads the text, Instantiate
 * builds the tree, and each component's settings are written to its members by name. TemplateProbe
 * is the component those settings land on, and it records what it could see when it woke. The
 * tests share a ContentTestKit that gathers warnings and a HeadlessDriver made from it. Open
 * bundles and registered component names are static state, so Dispose clears both before the next
 * test.
 */
using System.Text;
using Shell.Resources;

namespace Shell.Tests.Content;

public sealed class TemplateProbe : Component
{
    public int count;
    public string label;
    public System.Numerics.Vector2 offset;
    public Color tint;
    public SceneObject target;
    public TemplateProbe[] peers;
    public Sprite icon;
    public List<Sprite> all;
    public LogType kind;
    /// <summary>
    /// Stays -1 until Awake runs, so "never woke" can be told from "woke before count was set",
    /// which would leave 0.
    /// </summary>
    public int SeenCountInAwake = -1;

    protected override void Awake() => SeenCountInAwake = count;

    /// <summary>
    /// Refuses negatives by throwing before count is touched. The last test sets -1 through JSON to
    /// see the exception become a warning.
    /// </summary>
    public int Checked { get => count; set => count = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    /// <summary>
    /// Throws on null, which lets a reference that finds no object reach a setter that refuses it.
    /// </summary>
    public SceneObject Strict { get => target; set => target = value ?? throw new InvalidOperationException("needs a target"); }
}

public sealed class TemplateTests : IDisposable
{
    private readonly ContentTestKit kit = new();
    private readonly HeadlessDriver driver;

    public TemplateTests() { driver = kit.Driver(); }

    public void Dispose()
    {
        // Asset settings also search other open bundles, so one left open here could satisfy a
        // lookup in a later test.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        ComponentRegistry.Reset();
        driver.Dispose();
        kit.Dispose();
    }

    /// <summary>
    /// A value starting with "#" is a path from the template's root, and "#" alone is the root
    /// itself. NoSuchThing sits between two valid components to show that an unknown type does not
    /// stop those after it.
    /// </summary>
    private const string Tree = """
    {
      "name": "LoadingView", "layer": "UI",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
      "components": [
        { "type": "TemplateProbe", "settings": { "count": 3, "label": "加载", "offset": [1, 2], "tint": "#FF000080",
                                                "target": "#GameObject/Text_loadingcr", "peers": ["#", "#go_alertcr"], "kind": "Warning" } },
        { "type": "NoSuchThing" },
        { "type": "MyPos", "enabled": false, "settings": { "distance": 2.5 } }
      ],
      "children": [
        { "name": "GameObject", "children": [ { "name": "Text_loadingcr", "layer": 5, "rect": { "anchoredPosition": [10, -4], "sizeDelta": [300, 40] } } ] },
        { "name": "go_alertcr", "active": false, "components": [ { "type": "TemplateProbe", "settings": { "count": 9 } } ] }
      ]
    }
    """;

    [Fact]
    public void Builds_the_tree_with_settings_in_place_before_components_wake()
    {
        var t = SceneTemplate.Parse("LoadingView", Tree);
        var root = t.Instantiate();
        Assert.Equal("LoadingView(Clone)", root.Name);
        Assert.Equal(5, root.Layer);
        Assert.Equal(new System.Numerics.Vector2(1, 1), root.RectTransform.AnchorMax);

        var text = root.Transform.Find("GameObject/Text_loadingcr").SceneObject;
        Assert.Equal(new System.Numerics.Vector2(10, -4), text.RectTransform.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(300, 40), text.RectTransform.SizeDelta);
        // The root's layer is not inherited: GameObject names none and gets 0, although its parent
        // is on layer 5.
        Assert.Equal(0, root.Transform.Find("GameObject").SceneObject.Layer);

        var probe = root.GetComponent<TemplateProbe>();
        Assert.Equal(3, probe.SeenCountInAwake);
        Assert.Equal("加载", probe.label);
        Assert.Equal(new System.Numerics.Vector2(1, 2), probe.offset);
        // The last two hex digits of #FF000080 are alpha: 0x80 is 128, so 128 / 255, about 0.502.
        Assert.Equal(128 / 255f, probe.tint.A, 3);
        Assert.Same(text, probe.target);
        Assert.Equal(LogType.Warning, probe.kind);
        var alert = root.Transform.Find("go_alertcr").SceneObject;
        // The array's element type is a component, so each path yields the TemplateProbe on the
        // object it names, in the order listed.
        Assert.Equal(new[] { probe, alert.GetComponent<TemplateProbe>() }, probe.peers);

        // An inactive object's components are set but not awake.
        Assert.False(alert.ActiveSelf);
        Assert.Equal(-1, alert.GetComponent<TemplateProbe>().SeenCountInAwake);
        Assert.Equal(9, alert.GetComponent<TemplateProbe>().count);
        alert.SetActive(true);
        Assert.Equal(9, alert.GetComponent<TemplateProbe>().SeenCountInAwake);

        var pos = root.GetComponent<Shell.Script.MyPos>();
        Assert.False(pos.Enabled);
        Assert.Equal(2.5f, pos.distance);
        Assert.Contains(kit.Warnings, w => w.Contains("NoSuchThing"));

        // Every instantiation is a fresh tree.
        var parent = new SceneObject("LoadingPart");
        var second = t.Instantiate(parent.Transform);
        // Instantiating under a parent keeps the plain name, while the parentless call above added
        // "(Clone)".
        Assert.Equal("LoadingView", second.Name);
        Assert.Same(parent.Transform, second.Transform.Parent);
        Assert.NotSame(root.GetComponent<TemplateProbe>(), second.GetComponent<TemplateProbe>());
        // "#" is resolved anew for each instance, so the copy's first peer lies in the copy and
        // not in the first tree.
        Assert.Same(second, second.GetComponent<TemplateProbe>().peers[0].SceneObject);
    }

    [Fact]
    public void Asset_settings_resolve_in_the_bundle_then_in_other_open_bundles()
    {
        var art = new BundleWriter("lib/art.ab");
        art.Add("bg", AssetKind.Texture, ContentTestKit.Png4x2);
        // The atlas lists b before a. On the 4x2 image b is the right half, starting at x = 2, and
        // a is the left half.
        art.Add("icons", AssetKind.SpriteAtlas, BundleAssetDecoder.EncodeAtlas(ContentTestKit.Png4x2,
            Encoding.UTF8.GetBytes("""{"sprites":[{"name":"b","rect":[2,0,2,2]},{"name":"a","rect":[0,0,2,2]}]}""")));
        var ui = new BundleWriter("ui/panel.ab");
        ui.Add("own", AssetKind.Texture, ContentTestKit.Png4x2);
        ui.Add("Panel", AssetKind.Template, Encoding.UTF8.GetBytes("""
        { "name": "Panel", "components": [
            { "type": "TextureContainer", "settings": { "Textures": ["own", "bg", "icons", "missing"] } },
            { "type": "TemplateProbe", "settings": { "icon": "icons/b", "all": ["icons/*"] } } ] }
        """));
        // Both bundles must be open before Panel is instantiated, because "bg" and "icons" are not
        // in its own bundle.
        var artBundle = AssetBundle.LoadFromMemory(art.ToArray());
        var uiBundle = AssetBundle.LoadFromMemory(ui.ToArray());

        var panel = uiBundle.LoadAsset<SceneTemplate>("Panel").Instantiate();
        var textures = panel.GetComponent<TextureContainer>().Textures;
        Assert.Same(uiBundle.LoadAsset("own"), textures[0]);
        Assert.Same(artBundle.LoadAsset("bg"), textures[1]);
        // Where a texture is wanted, an atlas supplies its own texture.
        Assert.Same(artBundle.LoadAsset<SpriteAtlas>("icons").Texture, textures[2]);
        // A name that is not found leaves a null in its slot, so the later entries of a list keep
        // their positions.
        Assert.Null(textures[3]);
        Assert.Contains(kit.Warnings, w => w.Contains("\"missing\""));

        var probe = panel.GetComponent<TemplateProbe>();
        Assert.Equal(new Rect(2, 0, 2, 2), probe.icon.Rect);
        Assert.Equal(new[] { "a", "b" }, probe.all.Select(s => s.Name));

        // The template outlives a bundle closed without its objects, not one closed with them.
        uiBundle.Unload(false);
        Assert.NotNull(SceneTemplate.Instantiate(probe.SceneObject));
    }

    private sealed class Tagged : Component
    {
        public string Origin;
    }

    [Fact]
    public void Registered_names_win_and_bad_templates_do_not_throw_through_the_bundle()
    {
        // The factory is the one place that fills Origin, so reading "factory" back proves the
        // object came from it.
        ComponentRegistry.Register("UIThing", () => new Tagged { Origin = "factory" });
        var root = SceneTemplate.Parse("x", """{"name":"x","components":[{"type":"UIThing"}]}""").Instantiate();
        Assert.Equal("factory", root.GetComponent<Tagged>().Origin);
        Assert.True(ComponentRegistry.IsKnown("TextureContainer"));
        Assert.True(ComponentRegistry.IsKnown("Shell.Script.MyPos"));
        Assert.False(ComponentRegistry.IsKnown("Transform"));

        // A missing name and an unknown layer name both fail in Parse, before any object exists.
        Assert.Throws<InvalidDataException>(() => SceneTemplate.Parse("x", """{"children":[]}"""));
        Assert.Throws<InvalidDataException>(() => SceneTemplate.Parse("x", """{"name":"x","layer":"NoLayer"}"""));
        // Four settings fail in different ways: text for an int, a member that does not exist, a
        // negative that Checked refuses and a path to no object. The component is still built and
        // returned.
        var probe = SceneTemplate.Parse("x", """{"name":"x","components":[{"type":"TemplateProbe","settings":{"count":"many","nothing":1,"Checked":-1,"Strict":"#none"}}]}""").Instantiate().GetComponent<TemplateProbe>();
        // Neither failed write reached the field: "many" is no number, and Checked threw before
        // assigning.
        Assert.Equal(0, probe.count);
        Assert.Contains(kit.Warnings, w => w.Contains("\"count\""));
        Assert.Contains(kit.Warnings, w => w.Contains("\"nothing\""));
        // Setters that refuse a value are reported, not thrown through the build.
        Assert.Contains(kit.Warnings, w => w.Contains("\"Checked\""));
        Assert.Contains(kit.Warnings, w => w.Contains("could not be set"));
    }
}
