/*
 * Builds a UI tree from one JSON text with UITemplate.Build and checks layout, links between
 * objects and repeated items. Res stands behind the build as its source of sprites, textures and
 * fonts, and UITemplate.Find then looks objects up by path.
 */
using System.Numerics;
using Shell.Desktop.Render;
using Shell.Platform.UI;
using Shell.Tests.UI;

namespace Shell.Tests.Desktop;

public class TemplateTests
{
    private sealed class Res : ITemplateResources
    {
        public readonly Sprite Gem = new("gem_1", new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        /// <summary>
        /// One key gives a sprite and the rest give null, so a sprite's presence shows which key an
        /// item asked for.
        /// </summary>
        public Sprite GetSprite(string key) => key == "demo/gem_1" ? Gem : null;
        public Texture2D GetTexture(string key) => null;
        public Font GetFont(string key) => UIFixture.Font;
    }

    [Fact]
    public void A_template_builds_its_tree_links_references_and_repeats_items()
    {
        using var f = new UIFixture();
        // {i} runs 0, 1, 2 and {i%2} gives 0, 1, 0, so only Item1 asks for demo/gem_1. The
        // slider's fill names its own child by a path from the root.
        const string json = @"{ ""name"": ""Root"", ""components"": [ { ""type"": ""Canvas"" } ], ""children"": [
            { ""name"": ""S"", ""rect"": { ""anchorMin"": [0, 0], ""anchorMax"": [0, 0], ""pivot"": [0, 0], ""pos"": [10, 20], ""size"": [100, 20] },
              ""components"": [ { ""type"": ""Slider"", ""fill"": ""S/F"", ""value"": 0.5 } ],
              ""children"": [ { ""name"": ""F"", ""components"": [ { ""type"": ""Image"" } ] } ] },
            { ""name"": ""List"", ""children"": [ { ""repeat"": 3, ""item"": { ""name"": ""Item{i}"",
              ""components"": [ { ""type"": ""Image"", ""sprite"": ""demo/gem_{i%2}"" }, { ""type"": ""Text"", ""text"": ""no. {i}"", ""fontSize"": 10 } ] } } ] } ] }";
        var root = UITemplate.Build(json, new Res());
        Assert.NotNull(root.GetComponent<Canvas>());
        var slider = UITemplate.Find(root, "S").GetComponent<Slider>();
        Assert.Same(UITemplate.Find(root, "S/F").RectTransform, slider.FillRect);
        Assert.Equal(0.5f, slider.Value);
        // The value 0.5 moves the fill's right anchor to half the width.
        Assert.Equal(new Vector2(0.5f, 1), slider.FillRect.AnchorMax);
        Assert.Equal(new Vector2(10, 20), UITemplate.Find(root, "S").RectTransform.AnchoredPosition);
        var items = Enumerable.Range(0, 3).Select(i => UITemplate.Find(root, "List/Item" + i)).ToList();
        Assert.All(items, Assert.NotNull);
        Assert.Equal("no. 2", items[2].GetComponent<Text>().Value);
        Assert.Null(items[0].GetComponent<Image>().Sprite);
        Assert.NotNull(items[1].GetComponent<Image>().Sprite);
        // Unreadable JSON gives null instead of an exception.
        Assert.Null(UITemplate.Build("{ not json", new Res()));
    }
}
