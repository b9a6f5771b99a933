/*
 * Exposes the joystick, nested scroll view, sprite animation and the static UI helper classes to
 * Lua. The module initializer only queues Bind; when Bind runs, it describes each class to the
 * BindingSet. Instance members are lambdas that receive the object first, and most static helpers
 * are passed directly as method groups. A changed C# signature therefore tends to show up here as
 * a compile error, while the script names are plain strings that the compiler cannot check.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Shell.Platform.Lua;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Script;

/// <summary>The joystick, nested scroll view, sprite animation, default UI and scene-object tools.</summary>
internal static class WidgetBindings
{
    [ModuleInitializer]
    internal static void Register() => BindingCatalog.Add(Bind);

    private static void Bind(BindingSet b)
    {
        // Init is bound from an explicit delegate type whose first parameter is the joystick
        // itself, followed by the four script arguments. The last two are both floats, eps before
        // r, so swapping them would still compile. The drag-end action receives two separate
        // floats, whereas the change callback receives one Vector2.
        b.Class<ScrollCircle>("ScrollCircle")
            .Method("Init", Overloads.Action<ScrollCircle, SceneObject, SceneObject, float, float>((c, bg, icon, eps, r) => c.Init(bg, icon, eps, r), true))
            .Do<Action<Vector2>>("SetChangeCallback", (c, a) => c.SetChangeCallback(a))
            .Do<Action>("SetClickAction", (c, a) => c.SetClickAction(a))
            .Do<Action<float, float>>("SetDragEndAction", (c, a) => c.SetDragEndAction(a))
            .Do<PointerEvent>("OnPointerClick", (c, e) => c.OnPointerClick(e))
            .Do<PointerEvent>("OnBeginDrag", (c, e) => c.OnBeginDrag(e))
            .Do<PointerEvent>("OnEndDrag", (c, e) => c.OnEndDrag(e))
            .Do<PointerEvent>("OnDrag", (c, e) => c.OnDrag(e))
            .Prop("IsDragging", c => c.IsDragging)
            .Prop("GoBg", c => c.GoBg, (c, v) => c.GoBg = v)
            .Prop("Radius", c => c.Radius, (c, v) => c.Radius = v)
            .Prop("Epsilon", c => c.Epsilon, (c, v) => c.Epsilon = v);

        // The parent scroll view can be set by method or by property; both are kept as separate
        // entries because they call different C# members.
        b.Class<VMScrollRect>("VMScrollRect")
            .Do<ScrollView>("SetParentScroll", (v, p) => v.SetParentScroll(p))
            .Prop("ParentScroll", v => v.ParentScroll, (v, p) => v.ParentScroll = p)
            .Prop("IsVertical", v => v.IsVertical, (v, x) => v.IsVertical = x)
            .Prop("IsHorizontal", v => v.IsHorizontal, (v, x) => v.IsHorizontal = x);

        // The mixed casing follows the C# members and matters to Lua, so loop and LoopTimes must
        // be written exactly so. The frames and isPlaying entries have no setter.
        b.Class<UISpriteAnimation>("UISpriteAnimation")
            .Do("Reset", a => a.Reset())
            .Do("RebuildSpriteList", a => a.RebuildSpriteList())
            .Fn<int, string>("GetKey", (a, i) => a.GetKey(i))
            .Prop("frames", a => a.frames)
            .Prop("framesPerSecond", a => a.framesPerSecond, (a, v) => a.framesPerSecond = v)
            .Prop("namePrefix", a => a.namePrefix, (a, v) => a.namePrefix = v)
            .Prop("loop", a => a.loop, (a, v) => a.loop = v)
            .Prop("LoopTimes", a => a.LoopTimes, (a, v) => a.LoopTimes = v)
            .Prop("isPlaying", a => a.isPlaying)
            .Prop("AtlasName", a => a.AtlasName, (a, v) => a.AtlasName = v)
            .Prop("Image", a => a.Image, (a, v) => a.Image = v);

        // With one argument, the type decides: a number is a font size, a Transform the parent.
        // The return type differs as well: the size-only form gives a SceneObject, the parented
        // forms give the Text. The constant is read once, when Bind runs.
        b.Static("DefaultUI")
            .Static("CreateText", Overloads.Func(() => DefaultUI.CreateText()))
            .Static("CreateText", Overloads.Func<int, SceneObject>(size => DefaultUI.CreateText(size)))
            .Static("CreateText", Overloads.Func<Transform, Text>(p => DefaultUI.CreateText(p)))
            .Static("CreateText", Overloads.Func<Transform, int, Text>(DefaultUI.CreateText))
            .Static("SetDefaultTextValues", Overloads.Action<Text>(DefaultUI.SetDefaultTextValues))
            .Static("CreateImage", Overloads.Func<Transform, string, string, Image>(DefaultUI.CreateImage))
            .Const("TextDefaultFontSize", DefaultUI.TextDefaultFontSize);

        // IsNil accepts object, so a script can hand it a value of any type. SetParentAndAlign and
        // AddChild each take two SceneObjects, which means type checks cannot catch swapped
        // arguments.
        b.Static("UGUITools")
            .Static("IsNil", Overloads.Func<object, bool>(UGUITools.IsNil))
            .Static("FindChildGameObject", Overloads.Func<Transform, string, SceneObject>(UGUITools.FindChildGameObject))
            .Static("SetParentAndAlign", Overloads.Action<SceneObject, SceneObject>(UGUITools.SetParentAndAlign))
            .Static("SetLayer", Overloads.Action<SceneObject, int>(UGUITools.SetLayer))
            .Static("AddChild", Overloads.Func<SceneObject, SceneObject, SceneObject>(UGUITools.AddChild))
            .Static("SetStretch", Overloads.Action<SceneObject>(UGUITools.SetStretch))
            .Static("GetHierarchy", Overloads.Func<SceneObject, string>(UGUITools.GetHierarchy))
            .Static("RemoveChild", Overloads.Action<Transform>(UGUITools.RemoveChild));
    }
}
