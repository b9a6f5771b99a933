/*
 * Puts the effect components within reach of Lua scripts. Register runs as a module initializer
 * and only hands Bind to BindingCatalog; Bind then fills the BindingSet it is given with script
 * names mapped to small delegates. The delegates touch the native member when the script uses the
 * name, so no value is captured while binding.
 */
using System.Runtime.CompilerServices;
using Shell.Effects;
using Shell.Platform.Lua;

namespace Shell.Script;

/// <summary>The effect helpers scripts reach: render order over the UI, pausing effects, and the camera hooks.</summary>
internal static class EffectBindings
{
    [ModuleInitializer]
    internal static void Register() => BindingCatalog.Add(Bind);

    private static void Bind(BindingSet b)
    {
        b.Class<RenderQueueModifier>("RenderQueueModifier")
            .Prop("Target", m => m.Target, (m, v) => m.Target = v)
            .Prop("RenderType", m => m.RenderType, (m, v) => m.RenderType = v)
            .Prop("UpdateAlways", m => m.UpdateAlways, (m, v) => m.UpdateAlways = v)
            .Prop("RenderNextLateUpdate", m => m.RenderNextLateUpdate, (m, v) => m.RenderNextLateUpdate = v);

        b.Class<EffectTool>("EffectTool")
            .Prop("activeTool", t => t.activeTool, (t, v) => t.activeTool = v)
            .Do("restart", t => t.restart())
            .Do("stop", t => t.stop());

        b.Class<RenderCirculateActive>("RenderCirculateActive")
            .Prop("CirculateTime", c => c.CirculateTime, (c, v) => c.CirculateTime = v)
            .Prop("ManualRender", c => c.ManualRender, (c, v) => c.ManualRender = v);

        b.Class<PostEffectTest>("PostEffectTest")
            .Prop("_matScreenBloom", p => p._matScreenBloom, (p, v) => p._matScreenBloom = v);

        b.Class<PostEffect>("PostEffect")
            .Do<Action<RenderTexture, RenderTexture>>("SetCallback", (p, cb) => p.SetCallback(cb));

        // Two argument-less callbacks are handed on in one call, pre first and post second;
        // swapping them would still compile, since both are Action.
        b.Class<PostEffectOp>("PostEffectOp")
            .Do<Action, Action>("SetCallback", (p, pre, post) => p.SetCallback(pre, post));
    }
}
