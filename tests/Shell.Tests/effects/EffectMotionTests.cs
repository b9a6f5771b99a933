using System.Numerics;
using Shell.Effects;

namespace Shell.Tests.Effects;

public sealed class EffectMotionTests
{
    private static (SceneObject, MeshRenderer) Quad(string name, Material material)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return (o, r);
    }

    [Theory]
    [InlineData(9.9f, 2.4f, 0.2f)]     // 10.2 drops by 10 in the same step
    [InlineData(-10.2f, -2.4f, -0.5f)] // -10.5 rises by 10
    [InlineData(9.9f, 0.4f, 9.95f)]    // within ±10: kept
    [InlineData(10f, 0f, 10f)]         // exactly 10 is not past it
    public void A_scroll_past_ten_drops_by_ten_in_the_same_step(float start, float speed, float expected)
    {
        using var f = new EffectFixture();
        var material = EffectFixture.Textured();
        var (o, _) = Quad("glow", material);
        var uv = o.AddComponent<EffectUV>();
        uv.scrollStartX = uv.scrollStartY = start;
        uv.scrollSpeedX = uv.scrollSpeedY = speed;
        uv.restart(); // settings made after creation take effect on a rewind
        f.Step();      // one frame of 1/8 s
        Assert.Equal(expected, material.MainTextureOffset.X, 4);
        Assert.Equal(expected, material.MainTextureOffset.Y, 4);
    }

    [Fact]
    public void A_scroll_moves_the_shared_material_and_rewinds_when_disabled_or_restarted()
    {
        using var f = new EffectFixture();
        var material = EffectFixture.Textured();
        var (a, _) = Quad("a", material);
        var (_, rb) = Quad("b", material);
        var uv = a.AddComponent<EffectUV>();
        uv.scrollSpeedX = 1f;
        uv.scrollSpeedY = -2f;
        f.Step(4);
        Assert.Equal(new Vector2(0.5f, -1f), material.MainTextureOffset);
        Assert.Same(material, rb.SharedMaterial); // b shows the same scroll through the shared material

        uv.restart();
        f.Step();
        Assert.Equal(new Vector2(0.125f, -0.25f), material.MainTextureOffset);

        uv.Enabled = false; // back to the start values, on the material too
        Assert.Equal(Vector2.Zero, material.MainTextureOffset);
        Assert.Null(uv.ScrolledMaterial);
        var other = EffectFixture.Textured();
        a.GetComponent<MeshRenderer>().SharedMaterial = other;
        uv.Enabled = true; // takes the renderer's material again
        f.Step();
        Assert.Equal(new Vector2(0.125f, -0.25f), other.MainTextureOffset);
        Assert.Equal(Vector2.Zero, material.MainTextureOffset);
    }

    [Fact]
    public void A_scroll_without_a_textured_material_switches_itself_off()
    {
        using var f = new EffectFixture();
        var bare = new SceneObject("bare").AddComponent<EffectUV>();
        var (plain, _) = Quad("plain", new Material(Shader.Find("Unlit/Texture")));
        var untextured = plain.AddComponent<EffectUV>();
        var (none, r) = Quad("none", null);
        var noMaterial = none.AddComponent<EffectUV>();
        f.Step();
        Assert.False(bare.Enabled || untextured.Enabled || noMaterial.Enabled);
        Assert.DoesNotContain(f.Console.Lines, l => l.Type is LogType.Error or LogType.Exception);

        // Switched on again with still no material: nothing to scroll, nothing thrown.
        noMaterial.Enabled = true;
        f.Step();
        Assert.Null(noMaterial.ScrolledMaterial);
        Assert.Null(r.SharedMaterial);
    }

    [Fact]
    public void A_floating_object_circles_its_start_once_per_period_and_stops_where_it_began()
    {
        using var f = new EffectFixture(0.02f); // one fixed step per frame
        var icon = new SceneObject("icon");
        icon.Transform.LocalPosition = new Vector3(5, 7, 1);
        icon.SetActive(false);
        var floating = icon.AddComponent<FloatingObj>();
        floating.offset = new Vector3(2, 1, 9);
        floating.frequency = 0.4f; // 20 fixed steps per turn
        icon.SetActive(true);
        Assert.True(floating.Playing);
        floating.Phase = 0;

        var seen = new List<Vector3>();
        for (int i = 0; i < 20; i++) { f.Step(); seen.Add(icon.Transform.LocalPosition); }
        foreach (var p in seen)
        {
            var d = p - new Vector3(5, 7, 1);
            Assert.Equal(0f, d.Z);
            Assert.Equal(1f, d.X * d.X / 4 + d.Y * d.Y, 3); // on the ellipse of radii 2 and 1
        }
        Assert.Equal((7f, 7f), (MathF.Round(seen[^1].X, 3), MathF.Round(seen[^1].Y, 3))); // a whole turn: back at angle 0
        Assert.Equal((5f, 8f), (MathF.Round(seen[4].X, 3), MathF.Round(seen[4].Y, 3)));   // a quarter turn: the top

        floating.Stop();
        Assert.Equal(new Vector3(5, 7, 1), icon.Transform.LocalPosition);
        f.Step(5);
        Assert.Equal(new Vector3(5, 7, 1), icon.Transform.LocalPosition);
    }

    [Fact]
    public void A_floating_object_without_a_period_turns_once_a_second()
    {
        using var f = new EffectFixture(0.02f);
        var floating = new SceneObject("icon").AddComponent<FloatingObj>();
        Assert.Equal(1f, floating.frequency);
        floating.offset = new Vector3(1, 1, 0);
        floating.Phase = 0;
        f.Step(25); // half a second: half a turn
        Assert.Equal(-1f, floating.Transform.LocalPosition.X, 3);
    }
}
