/*
 * Drives a camera by hand through RenderImage, RaisePreRender and RaisePostRender, and checks what
 * components on the same object do with the image or the event. Each test creates an EffectFixture
 * first, because that resets the shell state and builds the engine whose texture pool is
 * inspected. Images are told apart by their first pixel value alone, so a copy shows as the
 * source's value arriving in the destination.
 */
using Shell.Effects;
using Shell.Platform.UI;

namespace Shell.Tests.Effects;

public sealed class CameraHookTests
{
    private static RenderTexture Image(int w, int h, byte first)
    {
        var rt = new RenderTexture(w, h);
        rt.Pixels[0] = first;
        return rt;
    }

    [Fact]
    public void Bloom_goes_through_two_quarter_size_temporaries_and_gives_both_back()
    {
        using var f = new EffectFixture();
        var cam = new SceneObject("LobbyCamera").AddComponent<Camera>();
        var bloom = cam.SceneObject.AddComponent<PostEffectTest>();
        var src = Image(1280, 720, 40);
        var dst = new RenderTexture(1280, 720);

        cam.RenderImage(src, dst); // no material: a plain copy
        Assert.Equal(40, dst.Pixels[0]);

        // Setting the material is what turns the plain copy into the blur path, so the same render
        // call is repeated with it.
        bloom._matScreenBloom = new Material(new Shader("Hidden/Bloom"));
        cam.RenderImage(src, dst);
        var blurred = Assert.IsType<RenderTexture>(bloom._matScreenBloom.GetTexture(PostEffectTest.BloomTexture));
        Assert.Equal((320, 180, FilterMode.Bilinear, RenderTextureFormat.ARGB32), (blurred.Width, blurred.Height, blurred.FilterMode, blurred.Format));
        // The material still refers to the blurred texture although it has gone back to the pool,
        // so only its size and format are read here.
        Assert.Equal(0, f.Engine.RenderTextures.InUse);
        Assert.Equal(40, dst.Pixels[0]);

        // Odd sizes divide down; a tiny image still gets one-pixel temporaries.
        foreach (var (w, h, ew, eh) in new[] { (1279, 721, 319, 180), (3, 2, 1, 1) })
        {
            // Integer division by 4: 1279 gives 319 and 721 gives 180, while 3 and 2 both give 0
            // and are raised to 1.
            cam.RenderImage(Image(w, h, 1), new RenderTexture(w, h));
            var t = bloom._matScreenBloom.GetTexture(PostEffectTest.BloomTexture);
            Assert.Equal((ew, eh), (t.Width, t.Height));
        }
        Assert.Equal(0, f.Engine.RenderTextures.InUse);
    }

    [Fact]
    public void A_script_callback_takes_the_image_or_it_passes_unchanged()
    {
        using var f = new EffectFixture();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var post = cam.SceneObject.AddComponent<PostEffect>();
        var src = Image(8, 8, 9);
        var dst = new RenderTexture(8, 8);
        cam.RenderImage(src, dst);
        Assert.Equal(9, dst.Pixels[0]);

        var seen = new List<(RenderTexture, RenderTexture)>();
        post.SetCallback((s, d) => { seen.Add((s, d)); d.Pixels[0] = 200; });
        cam.RenderImage(src, dst);
        Assert.Equal(new[] { (src, dst) }, seen);
        Assert.Equal(200, dst.Pixels[0]);
        // The destination still holds 200 from the callback, so reading 9 afterwards proves that
        // the copy runs again.
        post.SetCallback(null);
        cam.RenderImage(src, dst);
        Assert.Equal(9, dst.Pixels[0]);
    }

    [Fact]
    public void Before_and_after_render_actions_run_only_while_the_hook_is_enabled()
    {
        using var f = new EffectFixture();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var op = cam.SceneObject.AddComponent<PostEffectOp>();
        var calls = new List<string>();
        op.SetCallback(() => calls.Add("pre"), () => calls.Add("post"));
        cam.RaisePreRender();
        cam.RaisePostRender();
        op.Enabled = false;
        // Raised while disabled, so it must add nothing: "pre" stands only once in the expected
        // list.
        cam.RaisePreRender();
        op.Enabled = true;
        // The new pair replaces both old actions, and the null one is skipped: the next pre-render
        // adds nothing and the post-render adds "post2".
        op.SetCallback(null, () => calls.Add("post2"));
        cam.RaisePreRender();
        cam.RaisePostRender();
        Assert.Equal(new[] { "pre", "post", "post2" }, calls);

        var lone = new SceneObject("no camera").AddComponent<PostEffectOp>(); // nothing to hook: no fault
        lone.Enabled = false;
    }
}
