/*
 * Checks how images and sprite renderers get a sprite by atlas and name when the atlas may still
 * have to be loaded. A test adds atlas bundles to the fixture's catalogue, starts it and then
 * calls AtlasUtil. The first request for an atlas only begins a load, so the test steps the engine
 * until the sprite arrives; once the atlas is registered, requests are answered within the call.
 * Bundles are added before Start so that the catalogue knows them.
 */
using System.Numerics;
using Shell.Platform.UI;
using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class AtlasUtilTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so each one gets its own engine and
    /// catalogue and no atlas is left over from another test.
    /// </summary>
    private readonly SpriteFixture f = new();

    public void Dispose() => f.Dispose();

    private static Image NewImage(string name = "Image")
    {
        var o = new SceneObject(name, rect: true);
        // Unlike the size of any sprite used here, so it shows whether SetSprite resized the
        // image.
        o.RectTransform.SizeDelta = new Vector2(50, 40);
        return o.AddComponent<Image>();
    }

    /// <summary>
    /// Adds one atlas with three sprites in two folders. In "a:1,3" the numbers are the left edge
    /// and the width, so "more/a" becomes Rect(1, 0, 3, 2), while "icons/a" would start at 0 and be
    /// 2 wide.
    /// </summary>
    private void AddIcons()
    {
        // "more/a" comes after "icons/a" in the list, so it wins.
        f.Catalogue.AddPackage(AtlasUtil.AtlasPath("icons"), SpriteFixture.AtlasBundle("icons",
            new[] { "icons/*", "more/a" },
            ("icons", new[] { "a:0,2", "b:2,2" }), ("more", new[] { "a:1,3" })));
    }

    [Fact]
    public void The_first_SetSprite_loads_the_atlas_and_a_second_sets_at_once()
    {
        AddIcons();
        f.Catalogue.Start();
        var first = NewImage();
        AtlasUtil.SetSprite(first, "icons", "b", true);
        // The call returns before the load is done, so the image is still empty and the atlas not
        // yet registered.
        Assert.Null(first.Sprite);
        Assert.False(AtlasUtil.IsRegistered("icons"));

        Assert.True(f.StepUntil(() => first.Sprite != null));
        Assert.Equal("b", first.Sprite.Name);
        // The last argument was true, so the image took the sprite's size; the second image passes
        // false and keeps 50×40.
        Assert.Equal(new Vector2(2, 2), first.RectTransform.SizeDelta);

        var second = NewImage();
        AtlasUtil.SetSprite(second, "icons", "a", false);
        Assert.Equal(new Rect(1, 0, 3, 2), second.Sprite.Rect);
        Assert.Equal(new Vector2(50, 40), second.RectTransform.SizeDelta);
        // Three sprites were packed but two names remain, because both sprites called "a" share
        // one entry.
        Assert.Equal(2, AtlasUtil.GetSpriteDic("icons").Count);

        // A name the atlas lacks leaves the sprite in place.
        AtlasUtil.SetSprite(second, "icons", "zzz", true);
        Assert.Equal("a", second.Sprite.Name);

        var world = new SceneObject("World").AddComponent<SpriteRenderer>();
        AtlasUtil.SetSpriteRenderer(world, "icons", "b");
        Assert.Same(first.Sprite, world.Sprite);
        Assert.Same(first.Sprite, AtlasUtil.GetSprite("icons", "b"));
    }

    [Fact]
    public void GetSprite_never_loads()
    {
        AddIcons();
        f.Catalogue.Start();
        Assert.Null(AtlasUtil.GetSprite("icons", "a"));
        Assert.Null(AtlasUtil.GetSpriteDic("icons"));
        // Gives a load time to show itself, had GetSprite started one.
        f.Catalogue.Driver.Step(5);
        Assert.False(f.Rm.ResourceInfos.ContainsKey(AtlasUtil.AtlasPath("icons")));
        Assert.Empty(f.Rm.loadingDic);
        Assert.False(AtlasUtil.IsRegistered("icons"));
    }

    [Fact]
    public void Several_images_waiting_on_one_load_all_get_their_sprites()
    {
        AddIcons();
        f.Catalogue.Start();
        var a = NewImage("a");
        var b = NewImage("b");
        var gone = NewImage("gone");
        AtlasUtil.SetSprite(a, "icons", "a", false);
        AtlasUtil.SetSprite(b, "icons", "b", false);
        AtlasUtil.SetSprite(gone, "icons", "b", false);
        // Deleted while its atlas loads: reported when the load comes back.
        EngineObject.DestroyImmediate(gone.SceneObject);
        // Three requests for one atlas share a single entry in the loading table.
        Assert.Single(f.Rm.loadingDic);

        Assert.True(f.StepUntil(() => a.Sprite != null && b.Sprite != null));
        Assert.Equal(("a", "b"), (a.Sprite.Name, b.Sprite.Name));
        Assert.Equal(1, f.Console.Count("图片被删除"));

        AtlasUtil.SetSprite(null, "icons", "a", false);
        AtlasUtil.SetSpriteRenderer(null, "icons", "a");
        // One report came from the deleted image and one from each of the two null targets, making
        // three.
        Assert.Equal(3, f.Console.Count("图片被删除"));
    }

    [Fact]
    public void An_atlas_without_its_template_stays_unregistered_and_changes_nothing()
    {
        // The bundle holds a sprite but no template, which is what null in place of the patterns
        // stands for.
        f.Catalogue.AddPackage(AtlasUtil.AtlasPath("bare"), SpriteFixture.AtlasBundle("bare", null, ("bare", new[] { "a" })));
        f.Catalogue.Start();
        var image = NewImage();
        AtlasUtil.SetSprite(image, "bare", "a", true);
        Assert.True(f.StepUntil(() => f.Rm.haveLoadDic.ContainsKey(AtlasUtil.AtlasPath("bare"))));
        // One more step leaves room for callbacks that follow the end of the load.
        f.Catalogue.Driver.Step();
        Assert.False(AtlasUtil.IsRegistered("bare"));
        Assert.Null(image.Sprite);
        Assert.True(f.Console.Any("bare_atlas"));

        // Cached now: the retry answers at once and still changes nothing (and does not loop).
        AtlasUtil.SetSprite(image, "bare", "a", true);
        Assert.Null(image.Sprite);

        // An atlas in no catalogue list: the load answers nothing at once.
        AtlasUtil.SetSprite(image, "nowhere", "a", true);
        Assert.Null(image.Sprite);
        // The path follows from the atlas name, which appears both as folder and as file name.
        Assert.True(f.Console.Any("请求错误的路径:lib/atlas/nowhere/nowhere_atlas.ab"));
    }

    [Fact]
    public void PreloadAtlas_registers_before_its_callback()
    {
        AddIcons();
        f.Catalogue.Start();
        Sprite seen = null;
        object loaded = null;
        string path = null;
        AtlasUtil.PreloadAtlas("icons", (obj, p) =>
        {
            // Asked inside the callback, so a sprite is found only if the atlas was registered
            // beforehand.
            seen = AtlasUtil.GetSprite("icons", "b");
            (loaded, path) = (obj, p);
        });
        // The path is set last in the callback, so once it is there the other two values are as
        // well.
        Assert.True(f.StepUntil(() => path != null));
        Assert.NotNull(seen);
        Assert.IsType<AssetBundle>(loaded);
        Assert.Equal("lib/atlas/icons/icons_atlas.ab", path);
    }
}
