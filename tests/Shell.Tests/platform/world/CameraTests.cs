/*
 * Checks camera geometry, the choice and order of what each camera draws, and the sequence of
 * callbacks in a frame. UIFixture supplies the engine, a screen and a canvas; tests add cameras
 * through Cam and then call BuildFrame to inspect the passes, or Render to run them through a
 * recording drawer. BuildFrame must run again after a change to a camera, because passes and
 * Culled flags hold the result of the last build.
 */
using System.Numerics;
using Shell.Platform.UI;
using Shell.Tests.UI;

namespace Shell.Tests.Platform.World;

public class CameraTests
{
    private static Camera Cam(string name, Vector3 at, Vector3 euler = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Screen_and_world_points_convert_both_ways_for_both_projections_and_viewports()
    {
        using var f = new UIFixture(); // a 1000 × 800 screen
        var persp = Cam("persp", new Vector3(1, 2, -10), new Vector3(20, 30, 0));
        // Turned 90 degrees about X, this camera looks straight down from a height of 10, with the
        // top of its picture towards positive Z.
        var ortho = Cam("ortho", new Vector3(0, 10, 0), new Vector3(90, 0, 0));
        ortho.Orthographic = true;
        ortho.OrthographicSize = 4;
        var corner = Cam("corner", Vector3.Zero);
        // Covers the upper right quarter of the screen, 500 to 1000 across and 400 to 800 up. That
        // gives the centre (750, 600) and the aspect 500 / 400 = 1.25 checked below.
        corner.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);

        foreach (var cam in new[] { persp, ortho, corner })
            foreach (var screen in new[] { new Vector3(500, 400, 5), new Vector3(10, 790, 0.5f), new Vector3(990, 3, 250) })
            {
                var world = cam.ScreenToWorldPoint(screen);
                // Some points, such as (10, 790), lie outside the corner camera's viewport and
                // must still convert back. The tolerance is looser than the default because the
                // distances run up to 250.
                Near(screen, cam.WorldToScreenPoint(world), 0.05f);
                var ray = cam.ScreenPointToRay(screen);
                var back = cam.WorldToScreenPoint(ray.GetPoint(7));
                // Depth is left out: a point 7 units along the ray has its own depth, but must
                // fall on the same pixel.
                Near(new Vector3(screen.X, screen.Y, 0), new Vector3(back.X, back.Y, 0), 0.05f);
            }

        // The centre of the screen lies straight ahead; the top edge of an orthographic view is its size away.
        Near(persp.Transform.Position + persp.Forward * 5, persp.ScreenToWorldPoint(new Vector3(500, 400, 5)));
        // Three units below the camera gives Y = 10 - 3 = 7, and the top edge is the orthographic
        // size of 4 away, so Z = 4.
        Near(new Vector3(0, 7, 4), ortho.ScreenToWorldPoint(new Vector3(500, 800, 3)));
        Near(new Vector3(750, 600, 3), corner.WorldToScreenPoint(new Vector3(0, 0, 3))); // its viewport's centre
        Assert.Equal(1.25f, corner.Aspect, 4);
    }

    [Fact]
    public void A_frame_draws_cameras_by_depth_each_with_the_layers_it_sees_and_marks_the_rest_culled()
    {
        using var f = new UIFixture();
        // With the canvas off, the passes hold nothing but the sprites made here.
        f.Canvas.Enabled = false;
        var world = Cam("world", new Vector3(0, 0, -10));
        var hud = Cam("hud", new Vector3(0, 0, -10));
        hud.Depth = 1;
        hud.CullingMask = Layers.Mask(5);
        var back = Cam("back", new Vector3(0, 0, -10));
        back.Depth = -1;
        back.CullingMask = 0;
        world.CullingMask = ~Layers.Mask(5);

        SpriteRenderer Sprite(string name, Vector3 at, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = at;
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(name, new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
            return sr;
        }
        var ground = Sprite("ground", Vector3.Zero, 0);
        var label = Sprite("label", Vector3.Zero, 5);
        var behind = Sprite("behind", new Vector3(0, 0, -20), 0); // behind every camera
        var aside = Sprite("aside", new Vector3(500, 0, 0), 0);   // far outside the view

        f.Engine.World.BuildFrame();
        var passes = f.Engine.World.Passes;
        Assert.Equal(new[] { back, world, hud }, passes.Select(p => p.Camera));
        // A camera whose mask selects no layer still gets its pass, with nothing in it.
        Assert.Empty(passes[0].Items);
        Assert.Equal(new Renderer[] { ground }, passes[1].Items.Select(i => i.Renderer));
        Assert.Equal(new Renderer[] { label }, passes[2].Items.Select(i => i.Renderer));
        // Culled means that no camera draws the renderer. The label is skipped by world but drawn
        // by hud, so it is not culled.
        Assert.Equal((false, false, true, true), (ground.Culled, label.Culled, behind.Culled, aside.Culled));

        world.Enabled = false;
        f.Engine.World.BuildFrame();
        Assert.Equal(new[] { back, hud }, f.Engine.World.Passes.Select(p => p.Camera));
        Assert.True(ground.Culled);
    }

    [Fact]
    public void Opaque_renderers_go_first_near_to_far_then_transparent_ones_and_canvases_by_order_queue_and_distance()
    {
        using var f = new UIFixture();
        var cam = Cam("cam", new Vector3(0, 0, -10));
        f.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        f.Canvas.WorldCamera = cam;
        // Left in its default render mode, this canvas is listed with the overlays and takes no
        // place in the camera's pass.
        var overlay = new SceneObject("overlay", rect: true).AddComponent<Canvas>();

        MeshRenderer Cube(string name, float z, int queue, int order = 0)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Create("Cube");
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(new Shader("test")) { RenderQueue = queue };
            r.SortingOrder = order;
            return r;
        }
        var farOpaque = Cube("farOpaque", 20, 2000);
        var nearOpaque = Cube("nearOpaque", 2, 2000);
        var alphaTest = Cube("alphaTest", 1, 2450);
        var farGlass = Cube("farGlass", 20, 3000);
        var nearGlass = Cube("nearGlass", 2, 3000);
        var overUi = Cube("overUi", 20, 3001);      // a queue above the canvas's: drawn over it
        var underUi = Cube("underUi", 1, 2999);
        var topOrder = Cube("topOrder", 1, 2000 + 1000, order: 1); // a higher sorting order beats any queue

        f.Engine.World.BuildFrame();
        var items = f.Engine.World.Passes.Single().Items;
        string Name(RenderItem i) => i.Renderer?.Name ?? "canvas:" + i.Canvas.Name;
        // Distances are measured from Z = -10. Within queue 2000, nearOpaque at 12 precedes
        // farOpaque at 30, while alphaTest at 11 follows both because its queue is 2450.
        // Transparent items run the other way, farGlass at 30 before nearGlass at 12, after
        // underUi and the canvas. Sorting order outranks queue, so topOrder in queue 3000 comes
        // after overUi in 3001.
        Assert.Equal(new[] { "nearOpaque", "farOpaque", "alphaTest", "underUi", "canvas:Canvas", "farGlass", "nearGlass", "overUi", "topOrder" },
                     items.Select(Name));
        Assert.Equal(new[] { overlay }, f.Engine.World.OverlayCanvases);
    }

    private sealed class Hooks : Component, ICameraHooks, IImageEffect
    {
        /// <summary>
        /// Assigned from outside after the component is added, and needed before the first
        /// callback. Sharing one list with the Recorder puts hooks and drawing calls into a single
        /// order.
        /// </summary>
        public List<string> Calls;
        public void OnPreRender() => Calls.Add($"{Name}:pre");
        public void OnPostRender() => Calls.Add($"{Name}:post");
        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Calls.Add($"{Name}:image {source.Width}x{source.Height}");
            // The effect has to fill the destination itself; without this copy the camera's
            // picture would not be passed on.
            Graphics.Blit(source, destination);
        }
    }

    private sealed class Recorder : IFrameDrawer
    {
        public List<string> Calls;
        /// <summary>
        /// A null target stands for drawing straight to the screen; a camera with an active effect
        /// gets a texture instead.
        /// </summary>
        public void BeginCamera(Camera camera, RenderTexture target) => Calls.Add($"{camera.Name}:begin {(target == null ? "screen" : "texture")}");
        public void Draw(Camera camera, in RenderItem item) => Calls.Add($"{camera.Name}:draw {item.Renderer?.Name ?? item.Canvas.Name}");
        public void EndCamera(Camera camera) => Calls.Add($"{camera.Name}:end");
        public void Present(Camera camera, RenderTexture image) => Calls.Add($"{camera.Name}:present");
        public void DrawOverlay(Canvas canvas) => Calls.Add($"overlay {canvas.Name}");
    }

    [Fact]
    public void A_frame_runs_each_cameras_hooks_around_its_drawing_and_its_effects_on_a_scratch_image()
    {
        using var f = new UIFixture();
        var calls = new List<string>();
        var plain = Cam("plain", new Vector3(0, 0, -10));
        plain.SceneObject.AddComponent<Hooks>().Calls = calls;
        var fx = Cam("fx", new Vector3(0, 0, -10));
        fx.Depth = 2;
        fx.Rect = new Rect(0, 0, 0.5f, 0.5f);
        fx.PreRender += () => calls.Add("fx:event pre");
        var cube = new SceneObject("cube");
        cube.AddComponent<MeshFilter>().SharedMesh = Primitives.Create("Cube");
        cube.AddComponent<MeshRenderer>();
        fx.SceneObject.AddComponent<Hooks>().Calls = calls;
        // With its hooks disabled, plain has no active effect, so it draws directly to the screen
        // and none of its callbacks appear.
        plain.SceneObject.GetComponent<Hooks>().Enabled = false;

        f.Engine.World.Render(new Recorder { Calls = calls });
        // The scratch image has the size of fx's viewport, half of 1000 by 800 in each direction.
        // The PreRender event comes before the component's hook, OnPostRender follows the
        // presenting of the image, and overlays come after the last camera.
        Assert.Equal(new[]
        {
            "plain:begin screen", "plain:draw cube", "plain:end",
            "fx:event pre", "fx:pre", "fx:begin texture", "fx:draw cube", "fx:end", "fx:image 500x400", "fx:present", "fx:post",
            "overlay Canvas",
        }, calls);
        // The scratch image must be handed back by the end of the frame, or each frame with an
        // effect would hold one more.
        Assert.Equal(0, f.Engine.RenderTextures.InUse);
    }
}
