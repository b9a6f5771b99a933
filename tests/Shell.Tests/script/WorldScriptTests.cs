/*
 * Runs Lua scripts against a headless engine world and checks the results from C#. Scene objects
 * are built in C#, a script then finds or changes them and leaves its results in Lua globals, and
 * Eval reads those globals back. Values the script wrote to components are also read directly from
 * the C# objects. The last test goes the other way, turning a Lua function into a C# delegate and
 * calling it.
 */
using System.Numerics;
using Shell.Platform.Lua;
using Shell.Script;

namespace Shell.Tests.Script;

public sealed class WorldScriptTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessDriver driver;
    private readonly LuaEnv env = new();

    public WorldScriptTests()
    {
        // The fixed 800 by 600 screen gives the camera test its known centre of 400, 300.
        driver = new HeadlessDriver(new EngineOptions { DataDir = dir.Combine("data"), ScreenWidth = 800, ScreenHeight = 600 });
    }

    public void Dispose()
    {
        // The directory goes last because the driver's data folder lies inside it.
        env.Dispose();
        driver.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void Both_ray_cast_forms_reach_the_colliders_with_their_record_and_height()
    {
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, 2, 0);
        // A box of height 1 centred at y 2 has its top at 2.5, and it reaches 5 units from the
        // centre along x and z.
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var hidden = new SceneObject("hidden") { Layer = 2 }; // "Ignore Raycast"
        hidden.Transform.Position = new Vector3(0, 8, 0);
        hidden.AddComponent<SphereCollider>();

        // The ray form returns a hit flag and a record; the origin and direction form returns a
        // flag and a height. The third cast has a limit of 5 while the nearest surface is 11.5
        // away, so it misses and yields height 0, not the 7 passed in. The fourth starts at x 50,
        // past the edge of the ground, and passes nil for the record. Results go into globals
        // because locals would be gone when Eval runs later.
        env.DoString("""
            local ok, hit = LuaCallCSharpUtil.Raycast(Ray(Vector3(0, 20, 0), Vector3(0, -1, 0)), RaycastHit())
            r1 = ok r1name = hit.Collider.Name r1dist = hit.Distance r1y = hit.Point.Y
            local ok2, height = LuaCallCSharpUtil.Raycast(Vector3(0, 20, 0), Vector3(0, -1, 0), 0, 100, -1)
            r2 = ok2 r2height = height
            local ok3, height3 = LuaCallCSharpUtil.Raycast(Vector3(0, 20, 0), Vector3(0, -1, 0), 7, 5, -1)
            r3 = ok3 r3height = height3
            local ok4 = LuaCallCSharpUtil.Raycast(Ray(Vector3(50, 20, 0), Vector3(0, -1, 0)), nil)
            r4 = ok4
            """);
        Assert.True(env.Eval<bool>("return r1"));
        Assert.Equal("ground", env.Eval<string>("return r1name")); // the default mask leaves out the hidden sphere
        // From y 20 down to the box top at 2.5 is 17.5.
        Assert.Equal(17.5f, env.Eval<float>("return r1dist"), 3);
        Assert.True(env.Eval<bool>("return r2"));
        Assert.Equal(8.5f, env.Eval<float>("return r2height"), 3); // an all-layer mask meets the sphere first
        Assert.Equal((false, 0f), (env.Eval<bool>("return r3"), env.Eval<float>("return r3height"))); // beyond the limit
        Assert.False(env.Eval<bool>("return r4"));
        Assert.Null(LuaCallCSharpUtil.hitInfo.Collider); // the class-wide record holds the last cast: a miss
    }

    [Fact]
    public void World_types_are_reachable_by_kind_and_stand_ins_keep_what_is_set()
    {
        // The script reaches this camera through Camera.main, so the tag has to be set before the
        // script runs.
        var camObj = new SceneObject("cam") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>();
        var fx = new SceneObject("fx");
        fx.AddComponent<ParticleSystem>();
        fx.AddComponent<Light>();
        fx.AddComponent<BonePhysics>();

        // The world origin lies straight ahead of the camera, so it projects to the screen centre,
        // and the ray through that centre points along z. Duration and start delay are written
        // through Main but read from the particle system itself, which shows that both views share
        // one state: 2.5 plus 0.5 is 3.
        env.DoString("""
            local cam = Camera.main
            local p = cam:WorldToScreenPoint(Vector3(0, 0, 0))
            sx = p.X sy = p.Y
            local ray = cam:ScreenPointToRay(Vector3(400, 300, 0))
            dz = ray.Direction.Z
            local fx = SceneObject.Find('fx')
            local ps = fx:GetComponent('ParticleSystem')
            ps.Main.Duration = 2.5 ps.Main.StartDelay = 0.5 ps.Emission.RateOverTime = 40
            duration = ps.Duration + ps.StartDelay rate = ps.Emission.RateOverTime
            local light = fx:GetComponent('Light')
            light.Intensity = 3 light.Type = LightType.Directional
            RenderSettings.FogDensity = 0.25
            QualitySettings.SetQualityLevel(1)
            fx:GetComponent('BonePhysics').Damping = 0.7
            local mesh = Mesh.CreatePrimitive('Quad')
            verts = mesh.VertexCount
            local m = Material(Shader.Find('Unlit/Texture'))
            m.MainTextureOffset = Vector2(0.25, 0.5)
            offx = m.MainTextureOffset.X
            local curve = AnimationCurve.Linear(0, 0, 2, 10)
            mid = curve:Evaluate(1)
            """);
        Assert.Equal((400f, 300f), (env.Eval<float>("return sx"), env.Eval<float>("return sy")));
        Assert.Equal(1f, env.Eval<float>("return dz"), 3);
        Assert.Equal((3f, 40f), (env.Eval<float>("return duration"), env.Eval<float>("return rate")));
        var light = fx.GetComponent<Light>();
        Assert.Equal((3f, LightType.Directional), (light.Intensity, light.Type));
        // Read from the engine and the component rather than through Lua, so a script that had
        // changed a copy would fail here.
        Assert.Equal((0.25f, 1, 0.7f), (driver.Engine.RenderSettings.FogDensity, driver.Engine.QualitySettings.QualityLevel, fx.GetComponent<BonePhysics>().Damping));
        Assert.Equal(4, env.Eval<int>("return verts"));
        // The line runs from 0 at time 0 to 10 at time 2, hence 5 at time 1.
        Assert.Equal((0.25f, 5f), (env.Eval<float>("return offx"), env.Eval<float>("return mid")));
    }

    [Fact]
    public void A_script_function_becomes_the_callable_taking_two_render_textures()
    {
        // The lookup yields a maker for this delegate type; handing it a Lua function reference
        // produces the delegate that C# can call.
        var make = CallableTypes.Find(typeof(Action<RenderTexture, RenderTexture>));
        Assert.NotNull(make);
        env.DoString("function onImage(src, dst) seen = src.Width .. 'x' .. src.Height .. '>' .. dst.Width Graphics.Blit(src, dst) end");
        var fn = env.Eval<LuaFunctionRef>("return onImage");
        var cb = (Action<RenderTexture, RenderTexture>)make(fn);
        var src = new RenderTexture(4, 2);
        src.Pixels[0] = 99;
        var dst = new RenderTexture(4, 2);
        // The call runs the Lua function to its end, so both the recorded sizes and the copied
        // pixel can be checked straight afterwards.
        cb(src, dst);
        Assert.Equal("4x2>4", env.Eval<string>("return seen"));
        Assert.Equal(99, dst.Pixels[0]);
    }
}
