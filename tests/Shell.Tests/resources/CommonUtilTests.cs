/*
 * Covers CommonUtil's fonts, shaders and file removal. Assets reach it in two ways: as packaged
 * bundles that the catalogue loads after Start, or put straight into the resource manager with
 * MualAddAsset. Fonts and shaders are remembered in tables inside CommonUtil, so what an earlier
 * call stored decides what a later one returns. The removal tests work on real folders below the
 * engine's persistent data path.
 */
using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class CommonUtilTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own fixture
    /// and Dispose ends it.
    /// </summary>
    private readonly SpriteFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void SetGameFont_fills_the_table_and_GetFont_falls_back_to_the_game_font()
    {
        f.Catalogue.AddPackage("lib/ttffont/gamefont.ab", SpriteFixture.FontBundle("lib/ttffont/gamefont.ab", "gamefont", "title"));
        // The template names three fonts while the font bundle holds two; "absent" is there to
        // reach the fallback. The last argument makes the font bundle a dependency of the
        // template.
        f.Catalogue.AddPackage("prefab/ui/common/fontprefab.ab", SpriteFixture.FontPrefabBundle("title", "gamefont", "absent"), "lib/ttffont/gamefont.ab");
        f.Catalogue.Start(); // the common first load brings the font template and, as its dependency, the fonts

        CommonUtil.SetGameFont();
        var fonts = (AssetBundle)f.Rm.haveLoadDic["lib/ttffont/gamefont.ab"];
        Assert.Same(fonts.LoadAsset<Font>("gamefont"), CommonUtil.GameFont);
        Assert.Same(fonts.LoadAsset<Font>("title"), CommonUtil.GetFont("title"));
        // A name the template lists but no font answers to gets no entry, so GetFont falls back
        // for it just as it does for null.
        Assert.Equal(new[] { "gamefont", "title" }, CommonUtil.FontTable.Keys.Order());
        Assert.Same(CommonUtil.GameFont, CommonUtil.GetFont("absent"));
        Assert.Same(CommonUtil.GameFont, CommonUtil.GetFont(null));
        // The template's bundle is closed once read; the fonts stay.
        Assert.True(((AssetBundle)f.Rm.haveLoadDic["prefab/ui/common/fontprefab.ab"]).IsDestroyed);
        // The font belongs to the dependency bundle, so closing the template's bundle does not
        // destroy it.
        Assert.False(CommonUtil.GetFont("title").IsDestroyed);
    }

    [Fact]
    public void SetGameFont_without_the_font_template_keeps_only_the_game_font()
    {
        var font = new Font("gamefont", new byte[] { 1 });
        // The catalogue is not started here, so the game font is the only asset SetGameFont can
        // find.
        f.Rm.MualAddAsset(CommonUtil.GameFontPath, font, 1);
        CommonUtil.SetGameFont();
        Assert.Same(font, CommonUtil.GetFont("title"));
        Assert.Empty(CommonUtil.FontTable);
        Assert.True(f.Console.Any("找不到路径：Prefab/UI/Common/FontPrefab"));
    }

    [Fact]
    public void A_shader_remembered_as_the_built_in_fallback_is_kept_after_its_bundle_loads()
    {
        const string later = "shader/ui/later.ab";
        f.Catalogue.AddPackage(later, SpriteFixture.ShaderBundle(later, "UI/Gray", 2500));
        f.Catalogue.Start();
        // Taken before the bundle loads, because afterwards Find returns the bundle's shader under
        // the same name.
        var builtIn = Shader.Find("UI/Gray");

        // The bundle is listed but not loaded, so GetShader falls back to the engine's shader and
        // remembers it under the name.
        Assert.Same(builtIn, CommonUtil.GetShader("UI/Gray", "Shader/UI/Later"));
        Assert.True(f.Console.Any("找不到路径：shader/ui/later.ab"));

        var bundle = (AssetBundle)f.Load(later);
        var loaded = bundle.LoadAsset<Shader>("later");
        Assert.Equal(2500, loaded.RenderQueue);
        Assert.Same(loaded, Shader.Find("UI/Gray")); // the engine now knows the loaded one by that name
        // The remembered entry goes before the bundle, loaded or not. Materials made earlier and
        // later thus share one shader until AddShader replaces it.
        Assert.Same(builtIn, CommonUtil.GetShader("UI/Gray", later));
        Assert.Same(builtIn, CommonUtil.GetShader("UI/Gray", ""));

        // Asked for explicitly, the bundle's shader replaces the remembered one.
        CommonUtil.AddShader("UI/Gray", later);
        Assert.Same(loaded, CommonUtil.GetShader("UI/Gray", ""));
        // With the bundle loaded, any name gets the bundle's shader.
        Assert.Same(loaded, CommonUtil.GetShader("Custom/Later", later));
    }

    [Fact]
    public void A_missing_shader_is_remembered_only_when_a_bundle_was_named()
    {
        // With no bundle named a miss leaves no trace, so a later call looks again.
        Assert.Null(CommonUtil.GetShader("UI/Nothing", ""));
        Assert.False(CommonUtil.HasShader("UI/Nothing"));
        Assert.Null(CommonUtil.GetShader("UI/Nothing", "shader/none"));
        // HasShader tells that an entry exists, not that it holds a shader: here the remembered
        // value is null.
        Assert.True(CommonUtil.HasShader("UI/Nothing"));
        Assert.Same(Shader.Find("UI/Default"), CommonUtil.GetShader("UI/Default", null));
        // A shader that is found is remembered even when no bundle was named.
        Assert.True(CommonUtil.HasShader("UI/Default"));
    }

    [Fact]
    public void SetShader_gives_the_bundle_shader_once_its_bundle_is_in()
    {
        const string path = "shader/ui/outline.ab";
        f.Catalogue.AddPackage(path, SpriteFixture.ShaderBundle(path, "Custom/Outline", 2000));
        f.Catalogue.Start();
        var original = new Shader("Original");
        var material = new Material(original);

        // The first call only starts the load. The material is not assigned when it ends, so a
        // caller must call again once HasShader turns true.
        CommonUtil.SetShader(material, "Custom/Outline", path);
        Assert.Same(original, material.Shader); // still loading: this call gives nothing
        Assert.True(f.StepUntil(() => CommonUtil.HasShader("Custom/Outline")));
        var outline = CommonUtil.GetShader("Custom/Outline", path);
        Assert.Equal(2000, outline.RenderQueue);
        CommonUtil.SetShader(material, "Custom/Outline", path);
        Assert.Same(outline, material.Shader);

        // Loaded already: the load answers at once and the same call assigns.
        var other = new Material(original);
        // No shader bears this name; the bundle's shader is given for whatever name comes with its
        // path.
        CommonUtil.SetShader(other, "Second/Name", path);
        Assert.Same(outline, other.Shader);

        // With an empty path the name is looked up among the engine's own shaders.
        CommonUtil.SetShader(other, "Sprites/Default", "");
        Assert.Same(Shader.Find("Sprites/Default"), other.Shader);
    }

    [Fact]
    public void Remove_operations_delete_what_exists_and_ignore_what_does_not()
    {
        var data = Engine.Current.Paths.PersistentDataPath;
        var file = Path.Combine(data, "a.txt");
        File.WriteAllText(file, "x");
        Directory.CreateDirectory(Path.Combine(data, "sub", "deeper"));
        File.WriteAllText(Path.Combine(data, "sub", "deeper", "b.txt"), "y");

        CommonUtil.RemoveFile(file);
        // The file is already gone, and neither that nor a null path may throw.
        CommonUtil.RemoveFile(file);
        CommonUtil.RemoveFile(null);
        // The folder goes with all it contains, nested folders included.
        CommonUtil.RemoveDir(Path.Combine(data, "sub"));
        CommonUtil.RemoveDir(Path.Combine(data, "never"));
        Assert.False(File.Exists(file));
        Assert.False(Directory.Exists(Path.Combine(data, "sub")));

        Directory.CreateDirectory(Path.Combine(Util.OutDir, "Android", "lib"));
        File.WriteAllText(Path.Combine(Util.OutDir, "filelist.txt"), "");
        CommonUtil.RemoveOut();
        Assert.False(Directory.Exists(Util.OutDir));
        // The second call finds no update directory and must pass quietly.
        CommonUtil.RemoveOut();
    }

    [Fact]
    public void Remove_operations_refuse_everything_outside_the_persistent_data_path()
    {
        using var outside = new TempDir();
        var data = Engine.Current.Paths.PersistentDataPath;
        File.WriteAllText(outside.Combine("keep.txt"), "x");
        Directory.CreateDirectory(outside.Combine("tree", "leaf"));
        var lines = new List<string>();
        void Seen(string text, string stack, LogType type) => lines.Add(text);
        // The event is static, so the handler has to come off in the finally block or it would go
        // on collecting in later tests.
        EngineConsole.MessageReceived += Seen;
        try
        {
            // A bare prefix comparison would let two of these through: the path with ".." and the
            // "-sibling" one both begin with the data path. The path has to be resolved first and
            // then compared at a folder boundary.
            var refused = new (Action<string> Remove, string Path)[]
            {
                (CommonUtil.RemoveFile, outside.Combine("keep.txt")),
                (CommonUtil.RemoveDir, outside.Combine("tree")),
                (CommonUtil.RemoveDir, outside.Path),
                (CommonUtil.RemoveDir, data),                                                   // the data path itself
                (CommonUtil.RemoveDir, Path.Combine(data, "..", Path.GetFileName(outside.Path))), // climbing out
                (CommonUtil.RemoveFile, data + "-sibling/keep.txt"),                             // a look-alike prefix
                (CommonUtil.RemoveFile, "keep.txt"),                                              // relative to the working folder
            };
            foreach (var (remove, path) in refused) remove(path);
            // One message per refused call, each holding both phrases, so a row that is skipped
            // silently fails the count.
            Assert.Equal(refused.Length, lines.Count(l => l.Contains(" refused: ") && l.Contains("is not inside the persistent data path")));
        }
        finally
        {
            EngineConsole.MessageReceived -= Seen;
        }
        // The messages alone would not show that nothing was deleted.
        Assert.True(File.Exists(outside.Combine("keep.txt")));
        Assert.True(Directory.Exists(outside.Combine("tree", "leaf")));
        Assert.True(Directory.Exists(data));
    }
}
