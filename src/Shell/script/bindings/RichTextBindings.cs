/*
 * Exposes the rich text widgets to Lua, with Bind queued by Register at module load. C# optional
 * arguments do not carry over to delegates, so each supported argument count of Create has an
 * entry of its own.
 */
using System.Runtime.CompilerServices;
using Shell.Platform.Lua;
using Shell.UI;

namespace Shell.Script;

/// <summary>The rich text widgets: Create with its optional arguments and the saved settings.</summary>
internal static class RichTextBindings
{
    [ModuleInitializer]
    internal static void Register() => BindingCatalog.Add(Bind);

    private static void Bind(BindingSet b)
    {
        // Create(cb, 2) takes the third entry and leaves scale and user to the native defaults. A
        // new optional argument needs another entry here before scripts can pass it.
        b.Class<MotionText>("MotionText")
            .Do("Create", w => w.Create())
            .Do<Action<string>>("Create", (w, cb) => w.Create(cb))
            .Do<Action<string>, int>("Create", (w, cb, type) => w.Create(cb, type))
            .Do<Action<string>, int, float>("Create", (w, cb, type, scale) => w.Create(cb, type, scale))
            .Method("Create", Overloads.Action<MotionText, Action<string>, int, float, string>((w, cb, type, scale, user) => w.Create(cb, type, scale, user), true))
            .Prop("deLineTxtColor", w => w.deLineTxtColor, (w, v) => w.deLineTxtColor = v)
            .Prop("defaultColorLine", w => w.defaultColorLine, (w, v) => w.defaultColorLine = v)
            .Prop("defaultColorLineAtlasName", w => w.defaultColorLineAtlasName, (w, v) => w.defaultColorLineAtlasName = v)
            .Prop("IsUnderLine", w => w.IsUnderLine, (w, v) => w.IsUnderLine = v);

        // Create stops at two arguments here: the chat widget's table has no form with a scale or
        // user.
        b.Class<MotionTextChat>("MotionTextChat")
            .Do("Create", w => w.Create())
            .Do<Action<string>>("Create", (w, cb) => w.Create(cb))
            .Do<Action<string>, int>("Create", (w, cb, eventType) => w.Create(cb, eventType))
            .Do("ClearImages", w => w.ClearImages());
    }
}
