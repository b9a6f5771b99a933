/*
 * Builds a lit-up test world in code: camera, ground, solids, sprites, particles, two built-in
 * models, a canvas panel and optional load for benchmarks. Build is the entry, and its order
 * matters: the camera is placed first because BuildPanel binds the canvas to it and positions two
 * cubes through it, and the controls come after the panel because they take its status text. Solid
 * and StandingSprite give their objects colliders, which the mouse ray of WorldDemoControls needs
 * in order to name them. Checker and Disc paint their textures in memory, so the ground and
 * sprites need no image files.
 */
using System.Numerics;
using Raylib_cs;
using Shell.Platform.UI;
using Camera = Shell.Platform.Camera;
using Color = Shell.Platform.Color;
using Image = Shell.Platform.UI.Image;
using Material = Shell.Platform.Material;
using Mesh = Shell.Platform.Mesh;
using Shader = Shell.Platform.Shader;
using Texture2D = Shell.Platform.Texture2D;

namespace Shell.Desktop.Render;

/// <summary>
/// The world demo: a perspective camera over a textured ground, meshes, sprites standing in the
/// scene, a particle fountain, a panel on a camera canvas with a cube sorted over it by its render
/// queue (and one under it), a bloom effect that B switches, and a ray cast from the mouse that names
/// what lies under it. Extra sprites and particles can be asked for to load the drawing.
/// </summary>
public static class DemoWorldScreen
{
    /// <summary>
    /// The defaults add no load, and null keys leave B without effect. The camera, canvas and event
    /// system are not children of the returned root, so hiding or removing the root leaves them in
    /// place.
    /// </summary>
    public static SceneObject Build(Engine engine, int extraSprites = 0, int extraParticles = 0, Input.WindowInput keys = null)
    {
        var root = new SceneObject(engine, "World");
        var camObj = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        // From 7 up and 13 back, pitched down 25 degrees, the middle of the view meets the ground
        // about 7 / tan 25° = 15 units ahead, near z = 2, among the solids.
        camObj.Transform.Position = new Vector3(0, 7, -13);
        camObj.Transform.LocalEulerAngles = new Vector3(25, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.38f, 0.55f, 0.78f);
        cam.FieldOfView = 55;
        var bloom = camObj.AddComponent<BloomEffect>();
        // B switches it; the launch setting "bloom on" starts with it (for screenshots).
        bloom.Enabled = Application.LaunchSetting("bloom") == "on";

        var ground = Place(engine, "Ground", root, Vector3.Zero);
        ground.Transform.LocalScale = new Vector3(3, 1, 3);
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Create("Plane");
        var groundMat = new Material(Shader.Find("Unlit/Texture")) { MainTexture = Checker(64, new Color32(86, 140, 72, 255), new Color32(70, 118, 60, 255)), RenderQueue = 2000 };
        // The checker holds two squares each way, so eight repeats show 16 by 16 squares over one
        // span of the mesh's texture coordinates.
        groundMat.MainTextureScale = new Vector2(8, 8);
        ground.AddComponent<MeshRenderer>().SharedMaterial = groundMat;
        ground.AddComponent<MeshCollider>();

        // Each solid's centre is half its height above zero, which stands it on the ground: this
        // cube is 2 high at 1, the tower 5 high at 2.5. Change size and height together.
        Solid(engine, root, "Red cube", "Cube", new Vector3(-4, 1, 2), new Vector3(2, 2, 2), new Color(0.85f, 0.25f, 0.2f));
        Solid(engine, root, "Gold ball", "Sphere", new Vector3(4, 1.5f, 3), new Vector3(3, 3, 3), new Color(1f, 0.85f, 0.3f));
        Solid(engine, root, "Tower", "Cube", new Vector3(0, 2.5f, 9), new Vector3(1.5f, 5, 1.5f), new Color(0.6f, 0.6f, 0.68f));
        // Its colour channels go above 1, unlike those of the other solids.
        Solid(engine, root, "Glow block", "Cube", new Vector3(7, 0.75f, -2), new Vector3(1.5f, 1.5f, 1.5f), new Color(1.6f, 1.6f, 1.4f));

        // One texture serves all five bushes, which stand from x = -9 to 9 in steps of 4.5, with z
        // alternating between 6 and 8.
        var tree = Disc(48, new Color32(40, 120, 50, 255));
        for (int i = 0; i < 5; i++)
            StandingSprite(engine, root, "Bush " + (i + 1), tree, new Vector3(-9 + i * 4.5f, 1, 6 + (i % 2) * 2), 2);

        var fountain = Place(engine, "Fountain", root, new Vector3(0, 0.2f, 1));
        // Kept inactive until its settings, renderer and collider are in place, so the system
        // doesn't begin to run on half-set values.
        fountain.SetActive(false);
        var ps = fountain.AddComponent<ParticleSystem>();
        // About 120 * 2.2 = 264 particles are alive at a time, so the limit of 2000 isn't reached.
        ps.RateOverTime = 120; ps.StartLifetime = 2.2f; ps.StartSpeed = 6; ps.StartSize = 0.45f;
        ps.GravityModifier = 0.5f; ps.ShapeAngle = 12; ps.MaxParticles = 2000;
        ps.StartColor = new Color(1f, 0.75f, 0.35f);
        fountain.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(Shader.Find("Particles/Additive"));
        // The ray cast finds colliders, not particles, so this box is what lets the mouse name the
        // fountain.
        fountain.AddComponent<BoxCollider>().Size = new Vector3(1, 0.4f, 1);
        fountain.SetActive(true);

        PlaceBuiltinModels(engine, root);
        var status = BuildPanel(engine, cam, root);
        AddLoad(engine, root, extraSprites, extraParticles);
        // Init has to run before the component's first Update, which reads the bloom effect
        // without a null check.
        camObj.AddComponent<WorldDemoControls>().Init(bloom, status, keys);
        new SceneObject(engine, "EventSystem").AddComponent<EventSystem>();
        return root;
    }

    /// <summary>Two models from the built-in resources (the package's, or demo/package's when the demo stands alone).</summary>
    private static void PlaceBuiltinModels(Engine engine, SceneObject root)
    {
        var resources = engine.Builtins;
        var demo = DemoUiScreen.FindDemoFolder();
        // The engine's own resources win whenever their folder exists; only without it is
        // demo/package/Resources used, reached from the parent of demo/ui.
        if (!Directory.Exists(resources.Root) && demo != null)
            resources = new BuiltinResources(Path.Combine(Path.GetDirectoryName(demo)!, "package", "Resources"));
        (string Path, string Name, Vector3 At)[] models =
        {
            ("Model/npc_guard", "Guard (built-in model)", new Vector3(-7.5f, 0, -1)),
            ("Model/monster_slime", "Slime (built-in model)", new Vector3(2.5f, 0, -3.5f)),
        };
        foreach (var (path, name, at) in models)
        {
            var template = resources.Load<SceneTemplate>(path);
            // A model that isn't found is logged and skipped, and the loop goes on to the next.
            if (template == null) { EngineLog.Warn($"world demo: built-in model {path} not found under {resources.Root}"); continue; }
            var model = template.Instantiate(root.Transform);
            model.Name = name;
            model.Transform.LocalPosition = at;
        }
    }

    private static SceneObject Place(Engine engine, string name, SceneObject parent, Vector3 at)
    {
        var o = new SceneObject(engine, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// The queue sets the drawing order, lower numbers first; 2000 is the ordinary value here, and
    /// only the panel's two cubes pass their own.
    /// </summary>
    private static SceneObject Solid(Engine engine, SceneObject root, string name, string mesh, Vector3 at, Vector3 size, Color color, int queue = 2000)
    {
        var o = Place(engine, name, root, at);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Create(mesh);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")) { Color = color, RenderQueue = queue };
        // Only the name "Sphere" gets a round collider; every other mesh is picked by its box.
        if (mesh == "Sphere") o.AddComponent<SphereCollider>();
        else o.AddComponent<BoxCollider>();
        return o;
    }

    private static SpriteRenderer StandingSprite(Engine engine, SceneObject root, string name, Texture2D tex, Vector3 at, float size)
    {
        var o = Place(engine, name, root, at);
        var sr = o.AddComponent<SpriteRenderer>();
        // Pixels per unit are derived so that the sprite comes out size units wide: a 48-pixel
        // bush of size 2 gets 24 pixels per unit.
        sr.Sprite = new Sprite(name, tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), tex.Width / size);
        // The sprite is flat, so a box 0.1 deep gives the mouse ray something to hit.
        o.AddComponent<BoxCollider>().Size = new Vector3(size, size, 0.1f);
        return sr;
    }

    /// <summary>A panel on a canvas the camera draws, a cube in front drawn over it (queue 3001) and one drawn under it (2999).</summary>
    private static Text BuildPanel(Engine engine, Camera cam, SceneObject root)
    {
        var canvasObj = new SceneObject(engine, "Canvas", rect: true);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // LoadFont accepts a null folder and then tries only the system fonts.
        var font = DemoUiScreen.LoadFont(DemoUiScreen.FindDemoFolder());

        var panel = Box(engine, canvasObj, "Panel", new Vector2(40, 440), new Vector2(420, 240));
        panel.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.2f, 0.88f);
        var title = Box(engine, panel, "Title", new Vector2(16, 170), new Vector2(390, 56));
        var t = title.AddComponent<Text>();
        t.Font = font; t.FontSize = 26; t.Color = Color.White;
        t.Value = "世界 — render queue over the UI";
        var hint = Box(engine, panel, "Hint", new Vector2(16, 16), new Vector2(390, 140));
        var h = hint.AddComponent<Text>();
        h.Font = font; h.FontSize = 18; h.Color = new Color(0.8f, 0.85f, 0.95f);
        h.Value = "B: bloom on/off\nThe blue cube (queue 3001) draws over this panel,\nthe purple one (2999) under it.";
        var status = Box(engine, canvasObj, "Status", new Vector2(40, 24), new Vector2(900, 40));
        var s = status.AddComponent<Text>();
        s.Font = font; s.FontSize = 22; s.Color = Color.White;
        // Stays empty until WorldDemoControls writes its first line.
        s.Value = "";

        // Both cubes stand where the panel covers them on screen.
        var over = Solid(engine, root, "Blue cube (queue 3001)", "Cube", Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f), new Color(0.3f, 0.6f, 1f), 3001);
        var under = Solid(engine, root, "Purple cube (queue 2999)", "Cube", Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f), new Color(0.7f, 0.3f, 0.9f), 2999);
        // Both cubes are made at the origin and moved here, 12 units from the camera. At a canvas
        // scale of 1 the panel spans 40 to 460 across and 440 to 680 up, so x = 330 and x = 160
        // fall in its right and left halves at mid-height. The camera must already be in its final
        // place.
        over.Transform.Position = cam.ScreenToWorldPoint(new Vector3(330, 560, 12));
        under.Transform.Position = cam.ScreenToWorldPoint(new Vector3(160, 560, 12));
        over.AddComponent<Spin>();
        under.AddComponent<Spin>();
        return s;
    }

    /// <summary>
    /// Anchors and pivot at zero make the position the lower-left corner within the parent, and
    /// SizeDelta the true size.
    /// </summary>
    private static SceneObject Box(Engine engine, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(engine, name, rect: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>Load for the frame-rate benchmark: rows of small sprites and extra fountains.</summary>
    private static void AddLoad(Engine engine, SceneObject root, int sprites, int particles)
    {
        // The check spares the texture when no sprites are asked for; all the load sprites share
        // that one.
        if (sprites > 0)
        {
            var dot = Disc(16, new Color32(255, 255, 255, 255));
            for (int i = 0; i < sprites; i++)
            {
                // Fifty sprites to a row, with integer division giving the row. Sprite 120 is
                // column 20 of row 2: x = -14 + 20 * 0.56 = -2.8 and y = 0.3 + 2 * 0.35 = 1.
                var sr = StandingSprite(engine, root, "load sprite", dot, new Vector3(-14 + (i % 50) * 0.56f, 0.3f + (i / 50) * 0.35f, 12), 0.3f);
                // The multipliers spread red and green over the sprites, the same on each run:
                // sprite 10 gets 370 % 255 = 115, a red of about 0.45.
                sr.Color = new Color((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, 0.8f);
            }
        }
        // Splits the request into fountains of at most 1000, spaced 5 apart. For 2500 it makes
        // 1000, 1000 and 500 at x = -8, -3 and 2; zero or less makes none.
        for (int made = 0, k = 0; made < particles; k++)
        {
            int n = Math.Min(1000, particles - made);
            var o = Place(engine, "load fountain", root, new Vector3(-8 + k * 5, 0.2f, 4));
            o.SetActive(false);
            var ps = o.AddComponent<ParticleSystem>();
            // At 2n a second for 4 seconds the rate would sustain 8n particles, so MaxParticles is
            // what holds each fountain to its share n.
            ps.MaxParticles = n; ps.StartLifetime = 4; ps.RateOverTime = n * 2; ps.StartSpeed = 3; ps.StartSize = 0.2f; ps.ShapeAngle = 35;
            o.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(Shader.Find("Particles/Additive"));
            o.SetActive(true);
            ps.Simulate(4); // start full
            made += n;
        }
    }

    private static Texture2D Checker(int size, Color32 a, Color32 b)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Integer division by half the size gives 0 or 1, so an even size makes two
                // squares each way. At size 64, pixel (40, 10) gives 1 + 0, which is odd and takes
                // b.
                var c = ((x / (size / 2)) + (y / (size / 2))) % 2 == 0 ? a : b;
                int o = (y * size + x) * 4;
                // Four bytes a pixel, row by row; alpha is forced to 255 whatever the given
                // colours hold.
                px[o] = c.R; px[o + 1] = c.G; px[o + 2] = c.B; px[o + 3] = 255;
            }
        return new Texture2D(size, size, px) { Name = "checker" };
    }

    private static Texture2D Disc(int size, Color32 c)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to the range -1 to 1, so the disc is symmetric and d is 1 at
                // its rim; for size 48 the outermost centres lie at about ±0.98.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                int o = (y * size + x) * 4;
                // Full colour at the centre and three quarters at the rim. Even in the corners,
                // where d nears 1.41, the factor stays above 0.64, so the byte casts stay in
                // range.
                float shade = 0.75f + 0.25f * (1 - d);
                px[o] = (byte)(c.R * shade); px[o + 1] = (byte)(c.G * shade); px[o + 2] = (byte)(c.B * shade);
                // Opaque up to d = 5/6, then fading to nothing at the rim, which softens the edge:
                // d = 0.9 gives about 0.6. The alpha of the given colour isn't used.
                px[o + 3] = (byte)(Math.Clamp((1 - d) * 6, 0, 1) * 255);
            }
        return new Texture2D(size, size, px) { Name = "disc" };
    }
}

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class Spin : Component
{
    /// <summary>
    /// Scaled by the frame's time, so a full turn takes 9 seconds at any frame rate.
    /// </summary>
    protected override void Update() => Transform.Rotate(new Vector3(0, 40 * Time.deltaTime, 0));
}

/// <summary>The demo's keys and the ray cast from the mouse that names what lies under it.</summary>
public sealed class WorldDemoControls : Component
{
    private BloomEffect bloom;
    private Text status;
    /// <summary>
    /// The line shown now, kept so that Update can tell whether it changed.
    /// </summary>
    private string last;
    private Input.WindowInput keys;

    public void Init(BloomEffect effect, Text statusLine, Input.WindowInput windowKeys) { bloom = effect; status = statusLine; keys = windowKeys; }

    protected override void Update()
    {
        if (keys != null && keys.WasPressed(KeyboardKey.B)) bloom.Enabled = !bloom.Enabled;
        var input = Engine.UI.Input;
        // Looks on its own object, so this component must sit on the one that holds the camera.
        var cam = GetComponent<Camera>();
        string text = "Under the mouse: nothing";
        // Without a pointer no ray is cast, and the line keeps saying "nothing".
        if (input.PointerPresent && Physics.Raycast(cam.ScreenPointToRay(input.PointerPosition), out var hit))
            text = $"Under the mouse: {hit.Collider.Name} ({hit.Distance:0.0} m away)";
        text += bloom.Enabled ? "   bloom: on" : "   bloom: off";
        // The text is set only when the line differs. As the distance is rounded to a tenth, tiny
        // mouse moves often leave it untouched.
        if (text != last && status != null) status.Value = last = text;
    }
}
