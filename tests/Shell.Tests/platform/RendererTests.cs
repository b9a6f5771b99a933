/*
 * Tests the scene side of rendering: finding renderers and timing effects, sharing materials,
 * turning transforms, ordering cameras and passing a camera's image through its effects. Tests
 * open a UIFixture before creating any SceneObject, because objects take no engine argument yet
 * show up in the fixture's engine, as CamerasByDepth proves. The image effects here are small
 * components that RenderImage finds on the camera's object and calls. Results are read from pixel
 * bytes, so no test needs to look at a screen.
 */
using System.Numerics;
using Shell.Platform.UI;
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
        // Only the object is switched off, after its components are set up; the searches below
        // must then find psr with includeInactive and skip it without.
        hidden.SetActive(false);
        var anim = root.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("spin", 1.5f)).Speed = 2;
        anim.AddClip(new AnimationClip("spin2", 3f), "spin"); // same name: replaced
        root.AddComponent<Animator>().RuntimeAnimatorController = new AnimatorController { AnimationClips = { new AnimationClip("a", 4f) } };

        var renderers = root.GetComponentsInChildren<Renderer>(includeInactive: true);
        Assert.Equal(new Renderer[] { sr, psr }, renderers);
        Assert.Equal(new Renderer[] { sr }, root.GetComponentsInChildren<Renderer>());
        Assert.True(sr.IsVisible);
        // Culling alone must hide a renderer, while its object stays active.
        sr.Culled = true;
        Assert.False(sr.IsVisible);
        Assert.False(psr.IsVisible); // inactive
        Assert.Equal(2.5f, ps.Duration + ps.StartDelay);
        // The second clip took over the name with a fresh state: length 3 instead of 1.5, and
        // speed 1, so the 2 set on the first state is gone.
        var state = Assert.Single(anim.States);
        Assert.Equal((3f, 1f), (state.Length, state.Speed));
        Assert.Equal(4f, root.GetComponent<Animator>().RuntimeAnimatorController.AnimationClips[0].Length);

        var shared = new Material(Shader.Find("Particles/Additive")) { RenderQueue = 2999 };
        shared.MainTextureOffset = new Vector2(0.2f, -0.5f);
        sr.SharedMaterial = shared;
        psr.SharedMaterial = shared;
        Assert.Equal(new Vector2(0.2f, -0.5f), psr.SharedMaterial.MainTextureOffset);
        // The copy takes over the render queue but has its own offset: zeroing it must leave the
        // shared material at (0.2, -0.5).
        var copy = new Material(shared);
        copy.MainTextureOffset = Vector2.Zero;
        Assert.Equal((2999, new Vector2(0.2f, -0.5f)), (copy.RenderQueue, shared.MainTextureOffset));
    }
}

public class RotateTests
{
    /// <summary>
    /// Compares by distance, since turns computed in floats seldom land exactly on whole numbers.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Rotating_turns_about_the_objects_own_axes_or_the_worlds()
    {
        using var f = new UIFixture();
        var o = new SceneObject("spin");
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // own x axis points along world y
        o.Transform.Rotate(new Vector3(90, 0, 0));
        Near(new Vector3(0, 1, 0), o.Transform.TransformPoint(Vector3.UnitX)); // turning about its own x keeps it
        var w = new SceneObject("world");
        w.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // The two quarter turns about z add up to 180 degrees, which takes x to -x.
        w.Transform.Rotate(new Vector3(0, 0, 90), worldSpace: true);
        Near(new Vector3(-1, 0, 0), w.Transform.TransformPoint(Vector3.UnitX));
        // under a turned parent, a world turn about y still turns about the world's y
        var parent = new SceneObject("parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        Near(new Vector3(0, 1, 0), child.Transform.TransformPoint(Vector3.UnitX)); // its x lies along the world's y
        // Taken in the parent's space this turn would be about the world's -x, where the parent's
        // y points, and would tilt the child's x away.
        child.Transform.Rotate(new Vector3(0, 37, 0), worldSpace: true);
        Near(new Vector3(0, 1, 0), child.Transform.TransformPoint(Vector3.UnitX));
        child.Transform.Rotate(new Vector3(0, 37, 0));
        // The child's own y stands at right angles to its x, so 37 degrees move the tip by 2 *
        // sin(18.5°), about 0.63, which clears the 0.5 limit.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), child.Transform.TransformPoint(Vector3.UnitX)) > 0.5f); // its own y is not the world's
    }
}

public class ImageEffectTests
{
    /// <summary>Down-samples to a quarter through two scratch images, the way a bloom pass does.</summary>
    private sealed class Quarter : Component, IImageEffect
    {
        /// <summary>
        /// Size of the scratch images in the last run, kept for the test to read after they are
        /// released.
        /// </summary>
        public (int, int) Scratch;
        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            var a = RenderTexture.GetTemporary(source.Width / 4, source.Height / 4);
            var b = RenderTexture.GetTemporary(source.Width / 4, source.Height / 4);
            Scratch = (a.Width, a.Height);
            Graphics.Blit(source, a, null, 0);
            Graphics.Blit(a, b, null, 1);
            // The destination is filled from the source, not from the scratch images, so the first
            // pixel reaches the next effect unchanged.
            Graphics.Blit(source, destination, null, 2);
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    private sealed class Invert : Component, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Graphics.Blit(source, destination);
            // Inverts in place after the copy, so the source keeps its pixels; each byte v becomes
            // 255 - v, 10 becoming 245.
            for (int i = 0; i < destination.Pixels.Length; i++) destination.Pixels[i] = (byte)(255 - destination.Pixels[i]);
        }
    }

    private sealed class Broken : Component, IImageEffect
    {
        /// <summary>
        /// Throws before writing anything, so the destination holds no result of this effect.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture destination) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Cameras_take_their_turn_by_depth_while_enabled()
    {
        using var f = new UIFixture();
        var main = new SceneObject("main").AddComponent<Camera>();
        var ui = new SceneObject("ui").AddComponent<Camera>();
        var back = new SceneObject("back").AddComponent<Camera>();
        main.Depth = 0; ui.Depth = 5; back.Depth = -1;
        // Created as main, ui, back but expected as -1, 0, 5: depth decides, not creation order.
        Assert.Equal(new[] { back, main, ui }, f.Engine.UI.CamerasByDepth());
        back.Enabled = false;
        ui.SceneObject.SetActive(false);
        Assert.Equal(new[] { main }, f.Engine.UI.CamerasByDepth());
        // Reactivating the object is enough to bring ui back, while back stays out because its
        // component is still disabled.
        ui.SceneObject.SetActive(true);
        Assert.Equal(new[] { main, ui }, f.Engine.UI.CamerasByDepth());
    }

    [Fact]
    public void A_camera_hands_its_image_through_its_effects_in_order_or_copies_it()
    {
        using var f = new UIFixture();
        using var console = new ConsoleCapture();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var src = new RenderTexture(1280, 720);
        src.Pixels[0] = 10;
        var dst = new RenderTexture(1280, 720);
        // With no effects on the camera the image is simply copied.
        cam.RenderImage(src, dst);
        Assert.Equal(10, dst.Pixels[0]);

        var q = cam.SceneObject.AddComponent<Quarter>();
        cam.SceneObject.AddComponent<Invert>();
        cam.RenderImage(src, dst);
        Assert.Equal((320, 180), q.Scratch);
        Assert.Equal(245, dst.Pixels[0]); // copied by the first, inverted by the second
        // Both scratch images must be back in the pool once the chain has run.
        Assert.Equal(0, f.Engine.RenderTextures.InUse);

        cam.SceneObject.AddComponent<Broken>();
        // The chain starts again from src: 10 stays 10, turns into 245, then Broken throws. The
        // exception must not reach this call but end up as a console line.
        cam.RenderImage(src, dst);
        Assert.Equal(245, dst.Pixels[0]); // the failing last effect passes the image on
        Assert.Equal(0, f.Engine.RenderTextures.InUse);
        Assert.Contains(console.Lines, l => l.Text.Contains("boom"));
    }
}
