using System.Numerics;
using Shell.Tests.UI;

namespace Shell.Tests.Platform;

public class RendererTests
{
    [Fact]
    public void Effect_timing_reads_renderers_emitters_and_clips_below_an_object()
    {
        using var f = new UIFixture();
        var root = new SceneObject("fx");
        var sprite = new SceneObject("sprite");
        sprite.Transform.SetParent(root.Transform, false);
        var sr = sprite.AddComponent<SpriteRenderer>();
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform, false);
        var ps = hidden.AddComponent<ParticleSystem>();
        ps.Duration = 2; ps.StartDelay = 0.5f;
        var psr = hidden.AddComponent<ParticleSystemRenderer>();
        hidden.SetActive(false);
        var anim = root.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("spin", 1.5f)).Speed = 2;
        anim.AddClip(new AnimationClip("spin2", 3f), "spin"); // same name: replaced
        root.AddComponent<Animator>().RuntimeAnimatorController = new AnimatorController { AnimationClips = { new AnimationClip("a", 4f) } };

        var renderers = root.GetComponentsInChildren<Renderer>(includeInactive: true);
        Assert.Equal(new Renderer[] { sr, psr }, renderers);
        Assert.Equal(new Renderer[] { sr }, root.GetComponentsInChildren<Renderer>());
        Assert.True(sr.IsVisible);
        sr.Culled = true;
        Assert.False(sr.IsVisible);
        Assert.False(psr.IsVisible); // inactive
        Assert.Equal(2.5f, ps.Duration + ps.StartDelay);
        var state = Assert.Single(anim.States);
        Assert.Equal((3f, 1f), (state.Length, state.Speed));
        Assert.Equal(4f, root.GetComponent<Animator>().RuntimeAnimatorController.AnimationClips[0].Length);

        var shared = new Material(Shader.Find("Particles/Additive")) { RenderQueue = 2999 };
        shared.MainTextureOffset = new Vector2(0.2f, -0.5f);
        sr.SharedMaterial = shared;
        psr.SharedMaterial = shared;
        Assert.Equal(new Vector2(0.2f, -0.5f), psr.SharedMaterial.MainTextureOffset);
        var copy = new Material(shared);
        copy.MainTextureOffset = Vector2.Zero;
        Assert.Equal((2999, new Vector2(0.2f, -0.5f)), (copy.RenderQueue, shared.MainTextureOffset));
    }
}
