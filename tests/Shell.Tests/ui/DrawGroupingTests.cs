using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Tests.UI;

public class DrawGroupingTests
{
    private static readonly Texture2D T1 = new(1, 1), T2 = new(1, 1);

    private readonly Dictionary<DrawEntry, string> names = new();

    private string Order(DrawGrouping g) =>
        string.Join(" | ", g.Groups.Select(grp => string.Join(",", grp.Entries.Select(e => names[e]))));

    private void Add(DrawGrouping g, string name, Texture2D t, float x0, float x1, string shader = "", Rect? clip = null) =>
        names[g.Add(null, t, shader, clip, Matrix4x4.Identity, new Vector4(x0, 0, x1, 10))] = name;

    [Fact]
    public void A_graphic_moves_back_to_its_texture_only_over_graphics_it_does_not_overlap()
    {
        var g = new DrawGrouping();
        Add(g, "a", T1, 0, 10);
        Add(g, "b", T2, 0, 10);   // on top of a
        Add(g, "c", T1, 20, 30);  // clear of b: may join a
        Add(g, "d", T2, 20, 30);  // joins b, on top of c in the same spot: groups still draw a,c then b,d
        Assert.Equal("a,c | b,d", Order(g));

        g.Clear();
        Add(g, "a", T1, 0, 10);
        Add(g, "b", T2, 0, 10);
        Add(g, "c", T1, 5, 15);   // overlaps b: must stay above it
        Assert.Equal("a | b | c", Order(g));
    }

    [Fact]
    public void Shader_and_clip_keep_graphics_apart()
    {
        var g = new DrawGrouping();
        Add(g, "a", T1, 0, 10);
        Add(g, "b", T1, 20, 30, shader: "gray");
        Add(g, "c", T1, 40, 50, clip: new Rect(0, 0, 5, 5));
        Add(g, "d", T1, 60, 70);
        Assert.Equal("a,d | b | c", Order(g));
    }
}
