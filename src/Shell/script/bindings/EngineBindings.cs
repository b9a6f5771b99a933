/*
 * Builds the Lua view of the engine's basic types. Register hands Bind to BindingCatalog at module
 * load, and Bind describes the types to a BindingSet, mostly with delegates that forward to the
 * native member. Entries that repeat a name, such as SetParent or GetInt, are overloads told apart
 * by their arguments. GetComponent is different: its result type depends on a string the script
 * passes, so both of its entries work on the raw LuaStack through PushComponent, which resolves
 * the name against the environment's bindings.
 */
using System.Runtime.CompilerServices;
using Shell.Platform.Lua;

namespace Shell.Script;

/// <summary>Scene objects, components, transforms, time, application and settings for scripts.</summary>
internal static class EngineBindings
{
    /// <summary>
    /// The runtime calls a module initializer by itself, once, which is why nothing here calls
    /// Register; the attribute requires the method to stay static, parameterless and non-generic.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => BindingCatalog.Add(Bind);

    /// <summary>
    /// A Prop given one delegate can only be read by scripts; the second delegate is what makes it
    /// writable. Check which form an entry uses before relying on assignment from Lua.
    /// </summary>
    private static void Bind(BindingSet b)
    {
        b.Class<EngineObject>("EngineObject")
            .Static("Destroy", Overloads.Action<EngineObject>(EngineObject.Destroy))
            .Static("DestroyImmediate", Overloads.Action<EngineObject>(EngineObject.DestroyImmediate))
            .Static("IsAlive", Overloads.Func<EngineObject, bool>(EngineObject.IsAlive));

        // ActiveSelf and ActiveInHierarchy have getters only, so scripts change the state through
        // SetActive. GetComponent reads its receiver from stack index 1, which leaves index 2 for
        // the component name.
        b.Class<SceneObject>("SceneObject")
            .Ctor(Overloads.Func(() => new SceneObject()))
            .Ctor(Overloads.Func<string, SceneObject>(n => new SceneObject(n)))
            .Ctor(Overloads.Func<string, bool, SceneObject>((n, rect) => new SceneObject(n, rect)))
            .Static("Find", Overloads.Func<string, SceneObject>(SceneObject.Find))
            .Static("Instantiate", Overloads.Func<SceneObject, SceneObject>(o => SceneObject.Instantiate(o)))
            .Static("Instantiate", Overloads.Func<SceneObject, Transform, SceneObject>(SceneObject.Instantiate))
            .Prop("Name", o => o.Name, (o, v) => o.Name = v)
            .Prop("Layer", o => o.Layer, (o, v) => o.Layer = v)
            .Prop("Tag", o => o.Tag, (o, v) => o.Tag = v)
            .Prop("Transform", o => o.Transform)
            .Prop("RectTransform", o => o.RectTransform)
            .Prop("ActiveSelf", o => o.ActiveSelf)
            .Prop("ActiveInHierarchy", o => o.ActiveInHierarchy)
            .Do<bool>("SetActive", (o, v) => o.SetActive(v))
            .Fn<string, string, bool>("SendMessage", (o, op, text) => o.SendMessage(op, text))
            .Method("GetComponent", Overload.Raw(s => PushComponent(s, s.SelfOf<SceneObject>(1)), 1, 2));

        // GetComponent on a component starts from its owning SceneObject, so asking a component or
        // its object for the same name runs the same search. SceneObject is read before
        // PushComponent can test for null, so SelfOf has to yield a real component here.
        b.Class<Component>("Component")
            .Prop("SceneObject", c => c.SceneObject)
            .Prop("Transform", c => c.Transform)
            .Prop("RectTransform", c => c.RectTransform)
            .Prop("Name", c => c.Name)
            .Prop("Enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Prop("IsActiveAndEnabled", c => c.IsActiveAndEnabled)
            .Method("GetComponent", Overload.Raw(s => PushComponent(s, s.SelfOf<Component>(1).SceneObject), 1, 2));

        // Parent has no setter: reparenting goes through SetParent. The one-argument form leaves
        // the keep choice to the native overload, while the two-argument form passes the script's
        // flag on. Sibling order is likewise changed by methods, not by assignment.
        b.Class<Transform>("Transform")
            .Prop("LocalPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v)
            .Prop("LocalEulerAngles", t => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v)
            .Prop("LocalRotation", t => t.LocalRotation, (t, v) => t.LocalRotation = v)
            .Prop("LocalScale", t => t.LocalScale, (t, v) => t.LocalScale = v)
            .Prop("Position", t => t.Position, (t, v) => t.Position = v)
            .Prop("Rotation", t => t.Rotation, (t, v) => t.Rotation = v)
            .Prop("EulerAngles", t => t.EulerAngles, (t, v) => t.EulerAngles = v)
            .Prop("LossyScale", t => t.LossyScale)
            .Prop("Parent", t => t.Parent)
            .Prop("ChildCount", t => t.ChildCount)
            .Fn<int, Transform>("GetChild", (t, i) => t.GetChild(i))
            .Fn<string, Transform>("Find", (t, p) => t.Find(p))
            .Do<Transform>("SetParent", (t, p) => t.SetParent(p))
            .Do<Transform, bool>("SetParent", (t, p, keep) => t.SetParent(p, keep))
            .Fn("GetSiblingIndex", t => t.GetSiblingIndex())
            .Do<int>("SetSiblingIndex", (t, i) => t.SetSiblingIndex(i))
            .Do("SetAsFirstSibling", t => t.SetAsFirstSibling())
            .Do("SetAsLastSibling", t => t.SetAsLastSibling())
            .Fn<System.Numerics.Vector3, System.Numerics.Vector3>("TransformPoint", (t, p) => t.TransformPoint(p))
            .Fn<System.Numerics.Vector3, System.Numerics.Vector3>("InverseTransformPoint", (t, p) => t.InverseTransformPoint(p));

        // Size and Rect are read-only results; scripts resize through SizeDelta, the offsets or
        // SetSizeWithCurrentAnchors, which takes its axis as a plain int.
        b.Class<RectTransform>("RectTransform")
            .Prop("AnchorMin", t => t.AnchorMin, (t, v) => t.AnchorMin = v)
            .Prop("AnchorMax", t => t.AnchorMax, (t, v) => t.AnchorMax = v)
            .Prop("Pivot", t => t.Pivot, (t, v) => t.Pivot = v)
            .Prop("AnchoredPosition", t => t.AnchoredPosition, (t, v) => t.AnchoredPosition = v)
            .Prop("SizeDelta", t => t.SizeDelta, (t, v) => t.SizeDelta = v)
            .Prop("OffsetMin", t => t.OffsetMin, (t, v) => t.OffsetMin = v)
            .Prop("OffsetMax", t => t.OffsetMax, (t, v) => t.OffsetMax = v)
            .Prop("Size", t => t.Size)
            .Prop("Rect", t => t.Rect)
            .Do<int, float>("SetSizeWithCurrentAnchors", (t, axis, size) => t.SetSizeWithCurrentAnchors(axis, size));

        // The getters run on every read, so a script that keeps Time.time in a local holds a
        // snapshot. Only timeScale has a setter, and it changes the one static value that native
        // code also reads.
        b.Static("Time")
            .StaticProp("time", () => Time.time)
            .StaticProp("unscaledTime", () => Time.unscaledTime)
            .StaticProp("realtimeSinceStartup", () => Time.realtimeSinceStartup)
            .StaticProp("deltaTime", () => Time.deltaTime)
            .StaticProp("unscaledDeltaTime", () => Time.unscaledDeltaTime)
            .StaticProp("fixedDeltaTime", () => Time.fixedDeltaTime)
            .StaticProp("frameCount", () => Time.frameCount)
            .StaticProp("timeScale", () => Time.timeScale, v => Time.timeScale = v);

        // Quit is entered twice under one name: a bare call takes the first entry, a call with an
        // int takes the second and passes the number on.
        b.Static("Application")
            .StaticProp("PersistentDataPath", () => Application.PersistentDataPath)
            .StaticProp("PackageRoot", () => Application.PackageRoot)
            .StaticProp("DataPath", () => Application.DataPath)
            .StaticProp("PlatformFolder", () => Application.PlatformFolder)
            .StaticProp("IsQuitting", () => Application.IsQuitting)
            .StaticProp("Settings", () => Application.Settings)
            .StaticProp("System", () => Application.System)
            .Static("LaunchSetting", Overloads.Func<string, string>(Application.LaunchSetting))
            .Static("Quit", Overloads.Action(() => Application.Quit()))
            .Static("Quit", Overloads.Action<int>(Application.Quit));

        // The getters come in pairs. GetInt("volume", 5) takes the entry with the fallback d,
        // while GetInt("volume") leaves the default to Settings itself. The setter entries do not
        // call Save; it is an entry of its own that the script calls.
        b.Class<Settings>("Settings")
            .Fn<string, bool>("HasKey", (s, k) => s.HasKey(k))
            .Fn<string, int>("GetInt", (s, k) => s.GetInt(k))
            .Fn<string, int, int>("GetInt", (s, k, d) => s.GetInt(k, d))
            .Fn<string, float>("GetFloat", (s, k) => s.GetFloat(k))
            .Fn<string, float, float>("GetFloat", (s, k, d) => s.GetFloat(k, d))
            .Fn<string, string>("GetString", (s, k) => s.GetString(k))
            .Fn<string, string, string>("GetString", (s, k, d) => s.GetString(k, d))
            .Do<string, int>("SetInt", (s, k, v) => s.SetInt(k, v))
            .Do<string, float>("SetFloat", (s, k, v) => s.SetFloat(k, v))
            .Do<string, string>("SetString", (s, k, v) => s.SetString(k, v))
            .Do<string>("DeleteKey", (s, k) => s.DeleteKey(k))
            .Do("DeleteAll", s => s.DeleteAll())
            .Do("Save", s => s.Save());

        b.Class<SystemInfo>("SystemInfo")
            .Prop("OperatingSystem", i => i.OperatingSystem)
            .Prop("DeviceModel", i => i.DeviceModel)
            .Prop("DeviceName", i => i.DeviceName)
            .Prop("DeviceId", i => i.DeviceId)
            .Prop("ScreenWidth", i => i.ScreenWidth)
            .Prop("ScreenHeight", i => i.ScreenHeight)
            .Prop("ProcessorCount", i => i.ProcessorCount)
            .Prop("MemoryBytes", i => i.MemoryBytes)
            .Prop("Language", i => i.Language)
            .Prop("Network", i => i.Network);
        b.Enum<NetworkKind>("NetworkKind");

        b.Enum<LogType>("LogType");
        // Mask takes an int, so a script that only has a layer name goes through NameToLayer
        // first.
        b.Static("Layers")
            .Static("NameToLayer", Overloads.Func<string, int>(Layers.NameToLayer))
            .Static("LayerToName", Overloads.Func<int, string>(Layers.LayerToName))
            .Static("Mask", Overloads.Func<int, int>(Layers.Mask));
    }

    /// <summary>
    /// GetComponent("Image"): the object's component of the bound type of that name, or nil when the
    /// object has none or the name is no bound component type. Scripts reach widgets on objects this way.
    /// </summary>
    private static int PushComponent(LuaStack s, SceneObject obj)
    {
        // A null from ToStr becomes an empty string so that Find gets text in any case, and the ?.
        // lets an unknown name carry on as a null type instead of throwing.
        var type = s.Env.Bindings.Find(s.ToStr(2) ?? "")?.Type;
        // Find also knows bound types that are not components. With "List_String" it gives
        // List<string>, which is not assignable to Component, so the flag is false and the type
        // never reaches GetComponent. The null test must come first for the later use of type.
        bool isComponent = type != null && typeof(Component).IsAssignableFrom(type);
        // A null obj takes the same way out as an unsuitable name: the expression becomes null and
        // the script sees nil, not an error.
        s.PushObject(isComponent ? obj?.GetComponent(type) : null);
        // One value has been pushed on either path, nil included, so the result count is fixed.
        return 1;
    }
}
