/*
 * Checks RenderQueueModifier, which draws an effect just above or below a UI image by giving its
 * renderers the canvas's sorting order and their materials a queue next to the image's. Every test
 * starts from Build, which makes a canvas of order 7 with a panel on it and a separate effect
 * object with three renderers. The modifier works as the engine steps: once at the start, again
 * when RenderNextLateUpdate asks for it, and repeatedly while UpdateAlways is set.
 */
using Shell.Effects;
using Shell.Platform.UI;

namespace Shell.Tests.Effects;

public sealed class RenderQueueModifierTests
{
    private sealed record Scene(Image Panel, Canvas Canvas, RenderQueueModifier Modifier, MeshRenderer Ring, ParticleSystemRenderer Sparkles);

    /// <summary>
    /// The effect is put together while inactive and switched on last, so that the modifier has its
    /// Target and RenderType before it starts. The panel gets a material of its own, which lets a
    /// test move the panel's queue without touching the effect's materials.
    /// </summary>
    private static Scene Build(EffectFixture f, int renderType, int panelQueue = 3000)
    {
        var canvas = f.Canvas(sortingOrder: 7);
        var panel = new SceneObject("panel", rect: true);
        panel.Transform.SetParent(canvas.Transform, false);
        var image = panel.AddComponent<Image>();
        image.Material = new Material(Shader.Find("UI/Default")) { RenderQueue = panelQueue };
        var fx = new SceneObject("reward");
        fx.SetActive(false);
        var ring = fx.AddComponent<MeshRenderer>();
        ring.SharedMaterial = EffectFixture.Textured();
        var sparkles = EffectFixture.Child(fx, "sparkles");
        var psr = sparkles.AddComponent<ParticleSystemRenderer>();
        psr.SharedMaterial = EffectFixture.Textured();
        sparkles.SetActive(false); // inactive ones are taken too
        EffectFixture.Child(fx, "bare").AddComponent<SpriteRenderer>(); // no material: only the order
        var modifier = fx.AddComponent<RenderQueueModifier>();
        modifier.Target = image;
        modifier.RenderType = renderType;
        fx.SetActive(true);
        return new Scene(image, canvas, modifier, ring, psr);
    }

    [Theory]
    [InlineData(0, 2999)]
    [InlineData(1, 3001)]
    [InlineData(2, 2999)] // any type but 1 draws below
    public void Renderers_take_the_canvas_order_and_a_queue_next_to_the_target(int renderType, int expected)
    {
        using var f = new EffectFixture();
        var s = Build(f, renderType);
        f.Step();
        // The ring, the inactive sparkles and the bare sprite, which counts although it has no
        // material.
        Assert.Equal(3, s.Modifier.RendererCount);
        Assert.Equal(expected, s.Ring.SharedMaterial.RenderQueue);
        Assert.Equal(expected, s.Sparkles.SharedMaterial.RenderQueue);
        Assert.Equal((7, 7), (s.Ring.SortingOrder, s.Sparkles.SortingOrder));
        // Child 1 is "bare", added after the sparkles. Without a material it has no queue to
        // check, only the order.
        Assert.Equal(7, s.Modifier.SceneObject.Transform.GetChild(1).SceneObject.GetComponent<SpriteRenderer>().SortingOrder);
        // The target's queue is the reference for the others and must stay as it was.
        Assert.Equal(3000, s.Panel.Material.RenderQueue);
    }

    [Fact]
    public void Later_changes_follow_on_every_fixed_step_or_once_when_asked()
    {
        // A frame of 0.02 s holds one fixed step, so a single frame is enough for UpdateAlways to
        // act.
        using var f = new EffectFixture(0.02f);
        var s = Build(f, 1);
        f.Step();
        Assert.Equal(3001, s.Ring.SharedMaterial.RenderQueue);

        s.Panel.Material.RenderQueue = 3100;
        s.Canvas.SortingOrder = 9;
        f.Step(3);
        Assert.Equal(3001, s.Ring.SharedMaterial.RenderQueue); // applied at start only

        s.Modifier.RenderNextLateUpdate = true;
        f.Step();
        Assert.Equal((3101, 9), (s.Ring.SharedMaterial.RenderQueue, s.Ring.SortingOrder));
        // The request is used up by serving it; another update needs it set again.
        Assert.False(s.Modifier.RenderNextLateUpdate);

        // Asked again with nothing changed, it still writes (something else may have moved the renderers).
        s.Ring.SortingOrder = 0;
        s.Modifier.RenderNextLateUpdate = true;
        f.Step();
        Assert.Equal(9, s.Ring.SortingOrder);

        s.Modifier.UpdateAlways = true;
        s.Panel.Material.RenderQueue = 2000;
        f.Step();
        // The queue follows the target downwards too: 2000 + 1.
        Assert.Equal(2001, s.Ring.SharedMaterial.RenderQueue);
        Assert.Equal(2001, s.Modifier.AppliedQueue);
    }

    [Fact]
    public void Nothing_changes_without_a_target_a_canvas_or_when_the_effect_shares_the_targets_material()
    {
        using var f = new EffectFixture();
        var s = Build(f, 1);
        // Cleared before the first step, so the modifier finds no target when it starts.
        s.Modifier.Target = null;
        f.Step();
        Assert.Equal(3000, s.Ring.SharedMaterial.RenderQueue);
        // int.MinValue stands for no queue applied yet.
        Assert.Equal(int.MinValue, s.Modifier.AppliedQueue);

        var loose = new SceneObject("loose", rect: true).AddComponent<Image>(); // on no canvas
        s.Modifier.Target = loose;
        // The start has already passed without a target, so UpdateAlways is what makes the
        // modifier look again.
        s.Modifier.UpdateAlways = true;
        f.Step(3);
        Assert.Equal(3000, s.Ring.SharedMaterial.RenderQueue);

        // Sharing the target's material: the order is taken, the shared queue left alone (it would climb every step).
        s.Modifier.Target = s.Panel;
        s.Ring.SharedMaterial = s.Panel.Material;
        f.Step(5);
        Assert.Equal(3000, s.Panel.Material.RenderQueue);
        // The sparkles have a material of their own, so they still move to 3000 + 1 while the
        // ring's queue is left alone.
        Assert.Equal(3001, s.Sparkles.SharedMaterial.RenderQueue);
        Assert.Equal(7, s.Ring.SortingOrder);
    }
}
