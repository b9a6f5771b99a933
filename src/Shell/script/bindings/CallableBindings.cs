/*
 * Lists, at assembly load, a factory for each delegate type that a script function can be turned
 * into. A factory takes the script function f and returns a delegate whose invocation forwards its
 * arguments to f. Host code can then hold an ordinary typed delegate and need not know that a
 * script is behind it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Shell.Boot;
using Shell.Platform.Lua;
using Shell.UI;

namespace Shell.Script;

/// <summary>The callable types a script function may become (general actions and the host's own).</summary>
internal static class CallableBindings
{
    [ModuleInitializer]
    internal static void Register()
    {
        // The outer lambda runs once per conversion and the inner one at each invocation, so the
        // delegate keeps f referenced for as long as it lives.
        CallableTypes.Register<Action>(f => () => f.Call());
        CallableTypes.Register<Action<int>>(f => v => f.Call(v));
        CallableTypes.Register<Action<float>>(f => v => f.Call(v));
        CallableTypes.Register<Action<bool>>(f => v => f.Call(v));
        CallableTypes.Register<Action<string>>(f => v => f.Call(v));
        CallableTypes.Register<Action<string, string>>(f => (a, b) => f.Call(a, b));
        CallableTypes.Register<Action<EngineObject>>(f => v => f.Call(v));
        CallableTypes.Register<Action<Vector3>>(f => v => f.Call(v));
        CallableTypes.Register<Action<Vector2>>(f => v => f.Call(v));
        CallableTypes.Register<Action<string, float>>(f => (a, b) => f.Call(a, b));
        CallableTypes.Register<Action<float, float>>(f => (a, b) => f.Call(a, b));
        CallableTypes.Register<Action<object>>(f => v => f.Call(v));
        CallableTypes.Register<Action<object, string>>(f => (a, b) => f.Call(a, b));

        // Binds f's Send method directly instead of wrapping Call, so Send's signature must stay
        // compatible with UpdateD's three floats.
        CallableTypes.Register<UpdateD>(f => f.Send);
        CallableTypes.Register<ListenerTocD>(f => (bytes, type) => f.Call(bytes, type));
        CallableTypes.Register<IosCallBackD>(f => v => f.Call(v));
        CallableTypes.Register<AndroidCallBackD>(f => v => f.Call(v));
        CallableTypes.Register<ApplicationPauseCallBackD>(f => v => f.Call(v));
        // The arguments are passed on by position, so the script function must declare them in
        // this order.
        CallableTypes.Register<SendClientCmdD>(f => (c, p1, p2, p3, t) => f.Call(c, p1, p2, p3, t));
        // The click-sound hook scripts assign on the game definitions (two texts).
        CallableTypes.Register<UIClickSoundD>(f => (a, b) => f.Call(a, b));
    }
}
