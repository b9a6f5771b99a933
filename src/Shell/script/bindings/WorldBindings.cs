/*
 * Declares which engine types, properties and methods scripts can reach, and under which names.
 * The module initializer puts Bind in the catalog; when Bind is run with a BindingSet, it passes
 * that one set to a helper for each subject and then adds the ray-cast utility, resource, scene
 * and input tables itself. Entries are largely small lambdas that forward to an engine object.
 * Those for engine-wide state look up Engine.Current on each call, so they follow whichever engine
 * is current. Ray casts with an out or ref value work on the script stack by hand and return that
 * value as a second result.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Shell.Platform.Lua;

namespace Shell.Script;

/// <summary>
/// The engine's world for scripts: cameras, renderers, meshes, materials' offsets, render textures,
/// particles, animation, audio sources, colliders and ray casts, built-in resources, scene management,
/// and the kinds kept only for what scripts set (lights, command buffers, render and quality settings,
/// light maps, projectors, trails, 2D physics, bodies, the bone-physics component).
/// </summary>
internal static class WorldBindings
{
    /// <summary>
    /// The runtime calls this when the module is initialised, so nothing has to call it by name.
    /// The attribute demands a static, parameterless, non-generic void method that is at least
    /// internal; making it private or giving it a parameter stops the build.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        // Hands Bind over as a delegate instead of calling it, because there is no BindingSet at
        // this point; whoever runs the delegate supplies one.
        BindingCatalog.Add(Bind);
        // Tells the script layer how to turn a script function into this delegate type. The
        // wrapper passes both textures to f.Call and drops any result, since an Action returns
        // nothing. The closure holds f, so f stays referenced for as long as the delegate does.
        CallableTypes.Register<Action<RenderTexture, RenderTexture>>(f => (a, b) => f.Call(a, b));
    }

    /// <summary>
    /// A helper takes effect only by being called from here, with the same set, so a new group of
    /// bindings needs its own line in this list.
    /// </summary>
    private static void Bind(BindingSet b)
    {
        BindCamera(b);
        BindRendering(b);
        BindParticles(b);
        BindAnimation(b);
        BindPhysics(b);
        BindStandIns(b);

        // The two overloads share one script name and differ in their arguments: a ray, or two
        // vectors, a height, a number and an int. Each handler pushes the bool first and the out
        // or ref value second, and returns 2, the number of values pushed. Changing the pushes
        // without the return value would give the script the wrong results.
        b.Static("LuaCallCSharpUtil")
            .Static("Raycast", Overload.Raw(s =>
            {
                // Reads argument 1 and nothing else; the record is filled by the call and travels
                // back as the second result. It is pushed on a miss too, so a script has to test
                // the bool before it relies on the record.
                bool hit = LuaCallCSharpUtil.Raycast(s.To<Ray>(1), out var record);
                s.Push(hit);
                s.PushObject(record);
                return 2;
            }, 2, 2))
            .Static("Raycast", Overload.Raw(s =>
            {
                // Argument 3 is input and output at once. It goes into a local because ref needs a
                // variable, and the local is pushed after the call so the script sees any change.
                // If a script passes 1.5 and the call leaves it alone, 1.5 comes back.
                float height = s.ToFloat(3);
                bool hit = LuaCallCSharpUtil.Raycast(s.ToVector3(1), s.ToVector3(2), ref height, s.ToFloat(4), s.To<int>(5));
                s.Push(hit);
                s.Push(height);
                return 2;
            }, 2, 5));

        // The overload is typed as returning Asset, so one Load entry serves whichever kind of
        // asset the name leads to.
        b.Static("Resources")
            .Static("Load", Overloads.Func<string, Asset>(BuiltinAssets.Load));

        // Without a current engine LoadScene does nothing and ActiveSceneName is null, so neither
        // entry throws at that stage.
        b.Static("SceneManager")
            .Static("LoadScene", Overloads.Action<string>(name => Engine.Current?.LoadScene(name)))
            .StaticProp("ActiveSceneName", () => Engine.Current?.ActiveSceneName);

        // MousePosition widens the two-dimensional pointer position with z = 0, so (120, 40)
        // reaches scripts as (120, 40, 0), and it is zero without an engine. TouchCount never
        // exceeds 1, however many buttons are held. GetMouseButton compares with true because the
        // null-conditional call yields a nullable bool; a missing engine therefore reads as not
        // pressed.
        b.Static("Input")
            .StaticProp("MousePosition", () => Engine.Current == null ? Vector3.Zero : new Vector3(Engine.Current.UI.Input.PointerPosition, 0))
            .StaticProp("TouchCount", () => Engine.Current?.UI.Input.Buttons != 0 ? 1 : 0)
            .Static("GetMouseButton", Overloads.Func<int, bool>(i => Engine.Current?.UI.Input.IsDown(i) == true));
    }

    private static void BindCamera(BindingSet b)
    {
        b.Enum<CameraClearFlags>("CameraClearFlags");
        // Script names are the literal strings, so main and allCameras must keep their lower case
        // even though their neighbours start with capitals. PreRender and PostRender appear as Add
        // and Remove pairs because += and -= have no property form. Removal goes by delegate
        // equality: a callback that equals none of those added is ignored without an error, so
        // removing works only if the script function converts to an equal delegate both times.
        b.Class<Camera>("Camera")
            .StaticProp("main", () => Camera.main)
            .StaticProp("allCameras", () => Camera.allCameras)
            .Prop("Depth", c => c.Depth, (c, v) => c.Depth = v)
            .Prop("ClearFlags", c => c.ClearFlags, (c, v) => c.ClearFlags = v)
            .Prop("BackgroundColor", c => c.BackgroundColor, (c, v) => c.BackgroundColor = v)
            .Prop("Orthographic", c => c.Orthographic, (c, v) => c.Orthographic = v)
            .Prop("OrthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
            .Prop("FieldOfView", c => c.FieldOfView, (c, v) => c.FieldOfView = v)
            .Prop("NearClipPlane", c => c.NearClipPlane, (c, v) => c.NearClipPlane = v)
            .Prop("FarClipPlane", c => c.FarClipPlane, (c, v) => c.FarClipPlane = v)
            .Prop("CullingMask", c => c.CullingMask, (c, v) => c.CullingMask = v)
            .Prop("Rect", c => c.Rect, (c, v) => c.Rect = v)
            .Prop("PixelRect", c => c.PixelRect)
            .Prop("Aspect", c => c.Aspect)
            .Prop("TargetTexture", c => c.TargetTexture, (c, v) => c.TargetTexture = v)
            .Fn<Vector3, Vector3>("WorldToScreenPoint", (c, p) => c.WorldToScreenPoint(p))
            .Fn<Vector3, Vector3>("ScreenToWorldPoint", (c, p) => c.ScreenToWorldPoint(p))
            .Fn<Vector3, Vector3>("WorldToViewportPoint", (c, p) => c.WorldToViewportPoint(p))
            .Fn<Vector3, Vector3>("ViewportToWorldPoint", (c, p) => c.ViewportToWorldPoint(p))
            .Fn<Vector3, Ray>("ScreenPointToRay", (c, p) => c.ScreenPointToRay(p))
            .Fn<Vector3, Ray>("ViewportPointToRay", (c, p) => c.ViewportPointToRay(p))
            .Do<Action>("AddPreRender", (c, a) => c.PreRender += a)
            .Do<Action>("RemovePreRender", (c, a) => c.PreRender -= a)
            .Do<Action>("AddPostRender", (c, a) => c.PostRender += a)
            .Do<Action>("RemovePostRender", (c, a) => c.PostRender -= a);
    }

    private static void BindRendering(BindingSet b)
    {
        // SharedMaterial, SharedMaterials and Material forward to three separate C# properties;
        // any difference in what reading or setting them does lies in Renderer, not here.
        // IsVisible and Bounds have no setter, so scripts can only read them.
        b.Class<Renderer>("Renderer")
            .Prop("SortingOrder", r => r.SortingOrder, (r, v) => r.SortingOrder = v)
            .Prop("SortingLayerName", r => r.SortingLayerName, (r, v) => r.SortingLayerName = v)
            .Prop("SharedMaterial", r => r.SharedMaterial, (r, v) => r.SharedMaterial = v)
            .Prop("SharedMaterials", r => r.SharedMaterials, (r, v) => r.SharedMaterials = v)
            .Prop("Material", r => r.Material, (r, v) => r.Material = v)
            .Prop("IsVisible", r => r.IsVisible)
            .Prop("Bounds", r => r.Bounds);
        // Adds no entries, yet the call is still what registers the type under this script name.
        b.Class<MeshRenderer>("MeshRenderer");
        // The script name LocalBounds maps to the C# property LocalMeshBounds, so renaming the
        // property must leave the string as it is.
        b.Class<SkinnedMeshRenderer>("SkinnedMeshRenderer")
            .Prop("LocalBounds", r => r.LocalMeshBounds, (r, v) => r.LocalMeshBounds = v);
        b.Class<SpriteRenderer>("SpriteRenderer")
            .Prop("Sprite", r => r.Sprite, (r, v) => r.Sprite = v)
            .Prop("Color", r => r.Color, (r, v) => r.Color = v)
            .Prop("FlipX", r => r.FlipX, (r, v) => r.FlipX = v)
            .Prop("FlipY", r => r.FlipY, (r, v) => r.FlipY = v);
        // SharedMesh and Mesh are kept as two entries because they forward to two C# properties;
        // merging them would hide whatever distinction MeshFilter makes.
        b.Class<MeshFilter>("MeshFilter")
            .Prop("SharedMesh", f => f.SharedMesh, (f, v) => f.SharedMesh = v)
            .Prop("Mesh", f => f.Mesh, (f, v) => f.Mesh = v);
        // Geometry is exchanged a whole property at a time; no entry reaches a single vertex or
        // triangle. A script therefore builds its data first, assigns it, and can then call
        // RecalculateNormals or RecalculateBounds itself. VertexCount and Bounds are read-only
        // here. CreatePrimitive chooses the shape by a string that Primitives.Create interprets.
        b.Class<Mesh>("Mesh")
            .Ctor(Overloads.Func(() => new Mesh()))
            .Static("CreatePrimitive", Overloads.Func<string, Mesh>(Primitives.Create))
            .Prop("Vertices", m => m.Vertices, (m, v) => m.Vertices = v)
            .Prop("Triangles", m => m.Triangles, (m, v) => m.Triangles = v)
            .Prop("Uv", m => m.Uv, (m, v) => m.Uv = v)
            .Prop("Normals", m => m.Normals, (m, v) => m.Normals = v)
            .Prop("Colors32", m => m.Colors32, (m, v) => m.Colors32 = v)
            .Prop("VertexCount", m => m.VertexCount)
            .Prop("Bounds", m => m.Bounds)
            .Do("Clear", m => m.Clear())
            .Do("RecalculateNormals", m => m.RecalculateNormals())
            .Do("RecalculateBounds", m => m.RecalculateBounds());
        // Offset and scale can be reached in two ways: as properties for the main texture, and as
        // Get and Set methods that take a texture name. The named form has to be a method pair
        // because a property cannot take the name as an argument.
        b.Class<Material>("Material")
            .Prop("MainTextureOffset", m => m.MainTextureOffset, (m, v) => m.MainTextureOffset = v)
            .Prop("MainTextureScale", m => m.MainTextureScale, (m, v) => m.MainTextureScale = v)
            .Prop("Color", m => m.Color, (m, v) => m.Color = v)
            .Fn<string, Vector2>("GetTextureOffset", (m, n) => m.GetTextureOffset(n))
            .Do<string, Vector2>("SetTextureOffset", (m, n, v) => m.SetTextureOffset(n, v))
            .Fn<string, Vector2>("GetTextureScale", (m, n) => m.GetTextureScale(n))
            .Do<string, Vector2>("SetTextureScale", (m, n, v) => m.SetTextureScale(n, v));
        b.Enum<RenderTextureFormat>("RenderTextureFormat");
        b.Enum<FilterMode>("FilterMode");
        // GetTemporary and ReleaseTemporary belong together, so a script that takes a temporary
        // texture is the one to hand it back. The two GetTemporary entries are told apart by two
        // or three ints. Depth and Format have no setter, so through these bindings FilterMode is
        // what can still change on an existing texture.
        b.Class<RenderTexture>("RenderTexture")
            .Ctor(Overloads.Func<int, int, int, RenderTexture>((w, h, d) => new RenderTexture(w, h, d)))
            .Static("GetTemporary", Overloads.Func<int, int, RenderTexture>((w, h) => RenderTexture.GetTemporary(w, h)))
            .Static("GetTemporary", Overloads.Func<int, int, int, RenderTexture>((w, h, d) => RenderTexture.GetTemporary(w, h, d)))
            .Static("ReleaseTemporary", Overloads.Action<RenderTexture>(RenderTexture.ReleaseTemporary))
            .Prop("Depth", t => t.Depth)
            .Prop("Format", t => t.Format)
            .Prop("FilterMode", t => t.FilterMode, (t, v) => t.FilterMode = v);
        // The shorter forms are lambdas so that C# can pick an overload or fill in default values;
        // a method group never fills in defaults, so it is used just where the delegate carries
        // the full four arguments.
        b.Static("Graphics")
            .Static("Blit", Overloads.Action<Texture2D, RenderTexture>((s, d) => Graphics.Blit(s, d)))
            .Static("Blit", Overloads.Action<Texture2D, RenderTexture, Material>((s, d, m) => Graphics.Blit(s, d, m)))
            .Static("Blit", Overloads.Action<Texture2D, RenderTexture, Material, int>(Graphics.Blit));
    }

    private static void BindParticles(BindingSet b)
    {
        b.Enum<ParticleSystemSimulationSpace>("ParticleSystemSimulationSpace");
        // Main and Emission are read-only: a script fetches the module and sets properties on it,
        // as in Main.Loop, and cannot put another module in its place. Stop is registered twice,
        // and the form with a bool passes it on as the clear choice. The playing, paused, emitting
        // and stopped states have no setters and change through the methods.
        b.Class<ParticleSystem>("ParticleSystem")
            .Prop("Main", p => p.Main)
            .Prop("Emission", p => p.Emission)
            .Prop("Duration", p => p.Duration, (p, v) => p.Duration = v)
            .Prop("StartDelay", p => p.StartDelay, (p, v) => p.StartDelay = v)
            .Prop("PlaybackSpeed", p => p.PlaybackSpeed, (p, v) => p.PlaybackSpeed = v)
            .Prop("Loop", p => p.Loop, (p, v) => p.Loop = v)
            .Prop("IsPlaying", p => p.IsPlaying)
            .Prop("IsPaused", p => p.IsPaused)
            .Prop("IsEmitting", p => p.IsEmitting)
            .Prop("IsStopped", p => p.IsStopped)
            .Prop("Time", p => p.Time)
            .Prop("ParticleCount", p => p.ParticleCount)
            .Do("Play", p => p.Play())
            .Do("Stop", p => p.Stop())
            .Do<bool>("Stop", (p, clear) => p.Stop(clear))
            .Do("Pause", p => p.Pause())
            .Do("Clear", p => p.Clear())
            .Do<int>("Emit", (p, n) => p.Emit(n))
            .Do<float>("Simulate", (p, t) => p.Simulate(t))
            .Fn("IsAlive", p => p.IsAlive());
        // Duration, Loop and StartDelay are offered here as well as on the particle system itself,
        // so a change to how one of them is exposed should be checked in both places.
        b.Class<ParticleSystem.MainModule>("MainModule")
            .Prop("Duration", m => m.Duration, (m, v) => m.Duration = v)
            .Prop("Loop", m => m.Loop, (m, v) => m.Loop = v)
            .Prop("StartDelay", m => m.StartDelay, (m, v) => m.StartDelay = v)
            .Prop("StartLifetime", m => m.StartLifetime, (m, v) => m.StartLifetime = v)
            .Prop("StartSpeed", m => m.StartSpeed, (m, v) => m.StartSpeed = v)
            .Prop("StartSize", m => m.StartSize, (m, v) => m.StartSize = v)
            .Prop("StartColor", m => m.StartColor, (m, v) => m.StartColor = v)
            .Prop("MaxParticles", m => m.MaxParticles, (m, v) => m.MaxParticles = v)
            .Prop("GravityModifier", m => m.GravityModifier, (m, v) => m.GravityModifier = v)
            .Prop("SimulationSpeed", m => m.SimulationSpeed, (m, v) => m.SimulationSpeed = v)
            .Prop("PlayOnAwake", m => m.PlayOnAwake, (m, v) => m.PlayOnAwake = v)
            .Prop("SimulationSpace", m => m.SimulationSpace, (m, v) => m.SimulationSpace = v);
        b.Class<ParticleSystem.EmissionModule>("EmissionModule")
            .Prop("Enabled", m => m.Enabled, (m, v) => m.Enabled = v)
            .Prop("RateOverTime", m => m.RateOverTime, (m, v) => m.RateOverTime = v);
        // Registers the type by name with no entries added.
        b.Class<ParticleSystemRenderer>("ParticleSystemRenderer");
    }

    private static void BindAnimation(BindingSet b)
    {
        // Length has a setter here, unlike the Length of AudioClip below, which scripts can only
        // read.
        b.Class<AnimationClip>("AnimationClip")
            .Prop("Length", c => c.Length, (c, v) => c.Length = v);
        // No constructor is bound; within these bindings a script gets a state from Animation
        // through GetState. Name, Clip and Length are read-only, while Speed, Time and Enabled can
        // be changed.
        b.Class<AnimationState>("AnimationState")
            .Prop("Name", s => s.Name)
            .Prop("Clip", s => s.Clip)
            .Prop("Length", s => s.Length)
            .Prop("Speed", s => s.Speed, (s, v) => s.Speed = v)
            .Prop("Time", s => s.Time, (s, v) => s.Time = v)
            .Prop("Enabled", s => s.Enabled, (s, v) => s.Enabled = v);
        // GetState stands for the C# indexer, which has no method name of its own to bind. Both
        // Play forms return the result of the C# call, so they use Fn; Stop returns nothing and
        // uses Do. IsPlaying is a property of the whole component, and IsPlayingState asks about
        // one named state.
        b.Class<Animation>("Animation")
            .Prop("Clip", a => a.Clip, (a, v) => a.Clip = v)
            .Prop("IsPlaying", a => a.IsPlaying)
            .Fn<string, AnimationState>("GetState", (a, n) => a[n])
            .Fn("Play", a => a.Play())
            .Fn<string, bool>("Play", (a, n) => a.Play(n))
            .Fn<string, bool>("IsPlayingState", (a, n) => a.IsPlayingState(n))
            .Do("Stop", a => a.Stop());
        // ToArray builds a new array on each read, so replacing an element of the result does not
        // alter the controller, and a script that loops over the clips does better to keep the
        // array in a local.
        b.Class<AnimatorController>("AnimatorController")
            .Prop("AnimationClips", c => c.AnimationClips.ToArray());
        // Parameters have a separate method for each type, so the name the script calls decides
        // whether a number goes to SetFloat or SetInteger. Play is bound with Do and returns
        // nothing, unlike Play on Animation above.
        b.Class<Animator>("Animator")
            .Prop("RuntimeAnimatorController", a => a.RuntimeAnimatorController, (a, v) => a.RuntimeAnimatorController = v)
            .Prop("Speed", a => a.Speed, (a, v) => a.Speed = v)
            .Do<string>("Play", (a, n) => a.Play(n))
            .Do<string, float>("SetFloat", (a, n, v) => a.SetFloat(n, v))
            .Fn<string, float>("GetFloat", (a, n) => a.GetFloat(n))
            .Do<string, int>("SetInteger", (a, n, v) => a.SetInteger(n, v))
            .Fn<string, int>("GetInteger", (a, n) => a.GetInteger(n))
            .Do<string, bool>("SetBool", (a, n, v) => a.SetBool(n, v))
            .Fn<string, bool>("GetBool", (a, n) => a.GetBool(n))
            .Do<string>("SetTrigger", (a, n) => a.SetTrigger(n))
            .Do<string>("ResetTrigger", (a, n) => a.ResetTrigger(n));
        // Linear is passed as a method group, so its four floats keep the order
        // AnimationCurve.Linear declares. Length is read-only; a script extends a curve through
        // AddKey, which returns an int from the C# call.
        b.Class<AnimationCurve>("AnimationCurve")
            .Ctor(Overloads.Func(() => new AnimationCurve()))
            .Static("Linear", Overloads.Func<float, float, float, float, AnimationCurve>(AnimationCurve.Linear))
            .Prop("Length", c => c.Length)
            .Fn<float, float, int>("AddKey", (c, t, v) => c.AddKey(t, v))
            .Fn<float, float>("Evaluate", (c, t) => c.Evaluate(t));
        b.Class<AudioClip>("AudioClip")
            .Prop("Length", c => c.Length);
        // Time can be set but IsPlaying cannot: playback starts and stops through Play, Stop,
        // Pause and UnPause.
        b.Class<AudioSource>("AudioSource")
            .Prop("Clip", a => a.Clip, (a, v) => a.Clip = v)
            .Prop("Volume", a => a.Volume, (a, v) => a.Volume = v)
            .Prop("Pitch", a => a.Pitch, (a, v) => a.Pitch = v)
            .Prop("Loop", a => a.Loop, (a, v) => a.Loop = v)
            .Prop("Mute", a => a.Mute, (a, v) => a.Mute = v)
            .Prop("PlayOnAwake", a => a.PlayOnAwake, (a, v) => a.PlayOnAwake = v)
            .Prop("Time", a => a.Time, (a, v) => a.Time = v)
            .Prop("IsPlaying", a => a.IsPlaying)
            .Do("Play", a => a.Play())
            .Do("Stop", a => a.Stop())
            .Do("Pause", a => a.Pause())
            .Do("UnPause", a => a.UnPause());
    }

    private static void BindPhysics(BindingSet b)
    {
        // No property has a setter, so a script changes bounds by building new ones: to move a box
        // of size (2, 2, 2) to (5, 0, 0), it calls the constructor with that centre and the old
        // Size.
        b.Class<Bounds>("Bounds")
            .Ctor(Overloads.Func<Vector3, Vector3, Bounds>((c, s) => new Bounds(c, s)))
            .Prop("Center", v => v.Center)
            .Prop("Size", v => v.Size)
            .Prop("Extents", v => v.Extents)
            .Prop("Min", v => v.Min)
            .Prop("Max", v => v.Max)
            .Fn<Vector3, bool>("Contains", (v, p) => v.Contains(p));
        // Read-only like Bounds; another origin or direction means constructing another ray. The
        // ray-cast entries take this type as their first argument.
        b.Class<Ray>("Ray")
            .Ctor(Overloads.Func<Vector3, Vector3, Ray>((o, d) => new Ray(o, d)))
            .Prop("Origin", r => r.Origin)
            .Prop("Direction", r => r.Direction)
            .Fn<float, Vector3>("GetPoint", (r, t) => r.GetPoint(t));
        // Scripts read this record but cannot fill it in, as no entry has a setter. The
        // parameterless constructor gives them an empty one to start from.
        b.Class<RaycastHit>("RaycastHit")
            .Ctor(Overloads.Func(() => new RaycastHit()))
            .Prop("Point", h => h.Point)
            .Prop("Normal", h => h.Normal)
            .Prop("Distance", h => h.Distance)
            .Prop("Collider", h => h.Collider)
            .Prop("Transform", h => h.Transform)
            .Prop("SceneObject", h => h.SceneObject)
            .Prop("TriangleIndex", h => h.TriangleIndex);
        b.Class<Collider>("Collider")
            .Prop("IsTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Prop("Bounds", c => c.Bounds);
        b.Class<BoxCollider>("BoxCollider")
            .Prop("Center", c => c.Center, (c, v) => c.Center = v)
            .Prop("Size", c => c.Size, (c, v) => c.Size = v);
        b.Class<SphereCollider>("SphereCollider")
            .Prop("Center", c => c.Center, (c, v) => c.Center = v)
            .Prop("Radius", c => c.Radius, (c, v) => c.Radius = v);
        b.Class<MeshCollider>("MeshCollider")
            .Prop("SharedMesh", c => c.SharedMesh, (c, v) => c.SharedMesh = v);
        // The two layer constants are read once, when Bind runs. Raycast is one raw handler that
        // looks at the argument count itself, whereas RaycastAll has a typed overload for each
        // length; its shorter forms are lambdas for the same reason as in Graphics.Blit.
        b.Static("Physics")
            .Const("DefaultRaycastLayers", Physics.DefaultRaycastLayers)
            .Const("AllLayers", Physics.AllLayers)
            .Static("Raycast", Overload.Raw(s =>
            {
                // (ray [, distance [, mask]]) → hit?, record
                var ray = s.To<Ray>(1);
                // Top is the number of arguments passed, so the defaults depend on count, not on a
                // nil test. A call with just a ray searches without a distance limit; a call with
                // (ray, 50) stops at 50 and still uses the default layers.
                float distance = s.Top >= 2 ? s.ToFloat(2) : float.PositiveInfinity;
                // The mask is read from position 3, so a script that wants one must also pass a
                // distance before it.
                int mask = s.Top >= 3 ? s.To<int>(3) : Physics.DefaultRaycastLayers;
                bool hit = Physics.Raycast(ray, out var record, distance, mask);
                s.Push(hit);
                // Pushed after the bool whether or not anything was hit; the order of these two
                // pushes is the order in which the script receives the results.
                s.PushObject(record);
                return 2;
            }, 2, -1))
            .Static("RaycastAll", Overloads.Func<Ray, RaycastHit[]>(r => Physics.RaycastAll(r)))
            .Static("RaycastAll", Overloads.Func<Ray, float, RaycastHit[]>((r, d) => Physics.RaycastAll(r, d)))
            .Static("RaycastAll", Overloads.Func<Ray, float, int, RaycastHit[]>(Physics.RaycastAll));
    }

    /// <summary>
    /// These kinds are registered in the same way as the others, so a script sees no difference in
    /// form. Properties on objects forward directly, while the static settings go through
    /// Engine.Current.
    /// </summary>
    private static void BindStandIns(BindingSet b)
    {
        b.Enum<LightType>("LightType");
        b.Enum<LightShadows>("LightShadows");
        b.Class<Light>("Light")
            .Prop("Type", l => l.Type, (l, v) => l.Type = v)
            .Prop("Color", l => l.Color, (l, v) => l.Color = v)
            .Prop("Intensity", l => l.Intensity, (l, v) => l.Intensity = v)
            .Prop("Range", l => l.Range, (l, v) => l.Range = v)
            .Prop("SpotAngle", l => l.SpotAngle, (l, v) => l.SpotAngle = v)
            .Prop("Shadows", l => l.Shadows, (l, v) => l.Shadows = v)
            .Prop("CullingMask", l => l.CullingMask, (l, v) => l.CullingMask = v);
        b.Class<Projector>("Projector")
            .Prop("Material", p => p.Material, (p, v) => p.Material = v)
            .Prop("NearClipPlane", p => p.NearClipPlane, (p, v) => p.NearClipPlane = v)
            .Prop("FarClipPlane", p => p.FarClipPlane, (p, v) => p.FarClipPlane = v)
            .Prop("FieldOfView", p => p.FieldOfView, (p, v) => p.FieldOfView = v)
            .Prop("Orthographic", p => p.Orthographic, (p, v) => p.Orthographic = v)
            .Prop("OrthographicSize", p => p.OrthographicSize, (p, v) => p.OrthographicSize = v)
            .Prop("IgnoreLayers", p => p.IgnoreLayers, (p, v) => p.IgnoreLayers = v);
        b.Class<TrailRenderer>("TrailRenderer")
            .Prop("Time", t => t.Time, (t, v) => t.Time = v)
            .Prop("StartWidth", t => t.StartWidth, (t, v) => t.StartWidth = v)
            .Prop("EndWidth", t => t.EndWidth, (t, v) => t.EndWidth = v)
            .Prop("StartColor", t => t.StartColor, (t, v) => t.StartColor = v)
            .Prop("EndColor", t => t.EndColor, (t, v) => t.EndColor = v)
            .Prop("Emitting", t => t.Emitting, (t, v) => t.Emitting = v)
            .Do("Clear", t => t.Clear());
        // The two Blit entries share a name and are told apart by the trailing Material.
        // SizeInBytes is read-only.
        b.Class<CommandBuffer>("CommandBuffer")
            .Ctor(Overloads.Func(() => new CommandBuffer()))
            .Prop("Name", c => c.Name, (c, v) => c.Name = v)
            .Prop("SizeInBytes", c => c.SizeInBytes)
            .Do("Clear", c => c.Clear())
            .Do<Texture2D, RenderTexture>("Blit", (c, s, d) => c.Blit(s, d))
            .Do<Texture2D, RenderTexture, Material>("Blit", (c, s, d, m) => c.Blit(s, d, m))
            .Do<string, float>("SetGlobalFloat", (c, n, v) => c.SetGlobalFloat(n, v));
        // Reads work without a current engine and give a neutral value: Fog is false, the fog
        // numbers are 0, Skybox is null. The ?? is needed because ?. makes a value type nullable.
        // Writes use Engine.Current directly, so they require a running engine. A new setting
        // should follow the same pattern.
        b.Static("RenderSettings")
            .StaticProp("AmbientLight", () => Engine.Current?.RenderSettings.AmbientLight ?? default, v => Engine.Current.RenderSettings.AmbientLight = v)
            .StaticProp("Fog", () => Engine.Current?.RenderSettings.Fog ?? false, v => Engine.Current.RenderSettings.Fog = v)
            .StaticProp("FogColor", () => Engine.Current?.RenderSettings.FogColor ?? default, v => Engine.Current.RenderSettings.FogColor = v)
            .StaticProp("FogDensity", () => Engine.Current?.RenderSettings.FogDensity ?? 0, v => Engine.Current.RenderSettings.FogDensity = v)
            .StaticProp("FogStartDistance", () => Engine.Current?.RenderSettings.FogStartDistance ?? 0, v => Engine.Current.RenderSettings.FogStartDistance = v)
            .StaticProp("FogEndDistance", () => Engine.Current?.RenderSettings.FogEndDistance ?? 0, v => Engine.Current.RenderSettings.FogEndDistance = v)
            .StaticProp("Skybox", () => Engine.Current?.RenderSettings.Skybox, v => Engine.Current.RenderSettings.Skybox = v);
        // The level is a Get and Set method pair, while the remaining settings are properties.
        // Reads without an engine give 0, or null for Names; writes need a current engine.
        b.Static("QualitySettings")
            .Static("GetQualityLevel", Overloads.Func(() => Engine.Current?.QualitySettings.QualityLevel ?? 0))
            .Static("SetQualityLevel", Overloads.Action<int>(v => Engine.Current.QualitySettings.QualityLevel = v))
            .StaticProp("Names", () => Engine.Current?.QualitySettings.Names)
            .StaticProp("AntiAliasing", () => Engine.Current?.QualitySettings.AntiAliasing ?? 0, v => Engine.Current.QualitySettings.AntiAliasing = v)
            .StaticProp("VSyncCount", () => Engine.Current?.QualitySettings.VSyncCount ?? 0, v => Engine.Current.QualitySettings.VSyncCount = v)
            .StaticProp("ShadowDistance", () => Engine.Current?.QualitySettings.ShadowDistance ?? 0, v => Engine.Current.QualitySettings.ShadowDistance = v)
            .StaticProp("PixelLightCount", () => Engine.Current?.QualitySettings.PixelLightCount ?? 0, v => Engine.Current.QualitySettings.PixelLightCount = v)
            .StaticProp("MasterTextureLimit", () => Engine.Current?.QualitySettings.MasterTextureLimit ?? 0, v => Engine.Current.QualitySettings.MasterTextureLimit = v);
        // The constructor lets a script build entries itself, set their textures and then assign
        // the collection to Lightmaps below.
        b.Class<LightmapData>("LightmapData")
            .Ctor(Overloads.Func(() => new LightmapData()))
            .Prop("LightmapColor", d => d.LightmapColor, (d, v) => d.LightmapColor = v)
            .Prop("LightmapDir", d => d.LightmapDir, (d, v) => d.LightmapDir = v);
        // The collection is read and replaced as a whole; it is null when there is no current
        // engine, so a script should check before indexing it.
        b.Static("LightmapSettings")
            .StaticProp("Lightmaps", () => Engine.Current?.LightmapSettings.Lightmaps, v => Engine.Current.LightmapSettings.Lightmaps = v);
        // Velocity can be set directly, while AddForce and MovePosition forward to methods and
        // take one vector each.
        b.Class<Rigidbody>("Rigidbody")
            .Prop("Mass", r => r.Mass, (r, v) => r.Mass = v)
            .Prop("IsKinematic", r => r.IsKinematic, (r, v) => r.IsKinematic = v)
            .Prop("UseGravity", r => r.UseGravity, (r, v) => r.UseGravity = v)
            .Prop("Velocity", r => r.Velocity, (r, v) => r.Velocity = v)
            .Prop("AngularVelocity", r => r.AngularVelocity, (r, v) => r.AngularVelocity = v)
            .Prop("Drag", r => r.Drag, (r, v) => r.Drag = v)
            .Do<Vector3>("AddForce", (r, f) => r.AddForce(f))
            .Do<Vector3>("MovePosition", (r, p) => r.MovePosition(p));
        // Getters without a constructor: scripts receive a collision and read it, but cannot make
        // one through this binding.
        b.Class<Collision>("Collision")
            .Prop("Collider", c => c.Collider)
            .Prop("RelativeVelocity", c => c.RelativeVelocity)
            .Prop("SceneObject", c => c.SceneObject);
        b.Class<Rigidbody2D>("Rigidbody2D")
            .Prop("Mass", r => r.Mass, (r, v) => r.Mass = v)
            .Prop("GravityScale", r => r.GravityScale, (r, v) => r.GravityScale = v)
            .Prop("IsKinematic", r => r.IsKinematic, (r, v) => r.IsKinematic = v)
            .Prop("Velocity", r => r.Velocity, (r, v) => r.Velocity = v);
        b.Class<Collider2D>("Collider2D")
            .Prop("IsTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Prop("Offset", c => c.Offset, (c, v) => c.Offset = v);
        b.Class<BoxCollider2D>("BoxCollider2D")
            .Prop("Size", c => c.Size, (c, v) => c.Size = v);
        b.Class<CircleCollider2D>("CircleCollider2D")
            .Prop("Radius", c => c.Radius, (c, v) => c.Radius = v);
        // Unlike RaycastHit, this record has no bound constructor, so scripts get it from the
        // Physics2D casts below.
        b.Class<RaycastHit2D>("RaycastHit2D")
            .Prop("Point", h => h.Point)
            .Prop("Normal", h => h.Normal)
            .Prop("Distance", h => h.Distance)
            .Prop("Collider", h => h.Collider);
        // Raycast returns the record alone, without the leading bool that Physics.Raycast gives,
        // so code moved between the two must change how it unpacks the result. The third float is
        // optional for Raycast; RaycastAll takes just the two vectors.
        b.Static("Physics2D")
            .Static("Raycast", Overloads.Func<Vector2, Vector2, RaycastHit2D>((o, d) => Physics2D.Raycast(o, d)))
            .Static("Raycast", Overloads.Func<Vector2, Vector2, float, RaycastHit2D>((o, d, l) => Physics2D.Raycast(o, d, l)))
            .Static("RaycastAll", Overloads.Func<Vector2, Vector2, RaycastHit2D[]>((o, d) => Physics2D.RaycastAll(o, d)));
        // Each setting is a plain read and write pair that keeps the C# name, with no range check
        // at this level.
        b.Class<BonePhysics>("BonePhysics")
            .Prop("Root", p => p.Root, (p, v) => p.Root = v)
            .Prop("UpdateRate", p => p.UpdateRate, (p, v) => p.UpdateRate = v)
            .Prop("Damping", p => p.Damping, (p, v) => p.Damping = v)
            .Prop("Elasticity", p => p.Elasticity, (p, v) => p.Elasticity = v)
            .Prop("Stiffness", p => p.Stiffness, (p, v) => p.Stiffness = v)
            .Prop("Inert", p => p.Inert, (p, v) => p.Inert = v)
            .Prop("Radius", p => p.Radius, (p, v) => p.Radius = v)
            .Prop("Gravity", p => p.Gravity, (p, v) => p.Gravity = v)
            .Prop("Force", p => p.Force, (p, v) => p.Force = v);
    }
}
