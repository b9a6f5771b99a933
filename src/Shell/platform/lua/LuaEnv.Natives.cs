using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Shell.Platform.Lua;

/// <summary>
/// Native functions as Lua C closures: one static entry point, the function found through the
/// closure's upvalue (no lookup per call). A failing native never raises across .NET frames: it
/// returns, and the return hook it set raises its error from Lua code in the caller.
/// </summary>
public sealed unsafe partial class LuaEnv
{
    /// <summary>What a native closure's upvalue points at.</summary>
    private sealed class Exported(LuaEnv env, NativeFn fn, int arity, int results, bool raises)
    {
        public readonly LuaEnv Env = env;
        public readonly NativeFn Fn = fn;
        // Arguments are fitted to this count (missing ones nil, extra ones dropped); -1 leaves them.
        public readonly int Arity = arity;
        // Results are fitted to this count (the first ones kept); -1 returns what the function pushed.
        public readonly int Results = results;
        // False where Lua runs no hooks (finalisers): a failure there is only logged.
        public readonly bool Raises = raises;
    }

    private readonly List<GCHandle> exported = new();
    // The message of the native that just failed; the return hook takes it as the native returns.
    private string pendingError;

    private void PushWrapped(NativeFn fn, int results, int arity = -1) => PushWrapped(main, fn, results, arity);

    /// <summary>Pushes a native function; a known argument count (every form takes that many) fits the arguments to it.</summary>
    private void PushWrapped(LuaState l, NativeFn fn, int results, int arity = -1) => PushNative(l, fn, arity, results, true);

    private void PushNative(LuaState l, NativeFn fn, int arity, int results, bool raises)
    {
        bool fixedResults = results is >= 0 and <= 2;
        var handle = GCHandle.Alloc(new Exported(this, fn, fixedResults && arity is >= 0 and <= 8 ? arity : -1, fixedResults ? results : -1, raises));
        exported.Add(handle);
        l.PushLightUserData(GCHandle.ToIntPtr(handle));
        LuaApi.lua_pushcclosure(l.Handle, &Trampoline, 1);
    }

    /// <summary>A native finaliser: it runs where Lua calls no hooks, so it cannot raise.</summary>
    private void PushFinalizer(LuaState l, NativeFn fn) => PushNative(l, fn, -1, 0, false);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Trampoline(IntPtr l)
    {
        var e = Unsafe.As<Exported>(GCHandle.FromIntPtr(LuaApi.lua_touserdata(l, LuaApi.UpvalueIndex(1))).Target);
        var env = e.Env;
        var previous = env.current;
        env.current = l;
        int mayFail = env.EnterNative();
        int n;
        // Nothing may leave a function Lua called. The native runs in its own method: calls to Lua
        // inside a try region would each go through a stub instead of being made directly.
        try { n = env.Invoke(e, l); }
        catch (Exception x) { n = env.Failed(e, l, x); }
        env.current = previous;
        env.LeaveNative(mayFail);
        return n;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Invoke(Exported e, IntPtr l)
    {
        var s = l == mainHandle ? mainStack : StackOf(l);
        if (e.Arity >= 0 && LuaApi.lua_gettop(l) != e.Arity) LuaApi.lua_settop(l, e.Arity);
        int n = e.Fn(s);
        return e.Results < 0 || n == e.Results ? n : FitResults(l, n, e.Results);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Failed(Exported e, IntPtr l, Exception x)
    {
        try
        {
            LuaApi.lua_settop(l, 0);
            var message = x is ArgumentException or InvalidOperationException or LuaScriptException or InvalidCastException
                ? x.Message
                : x.GetType().Name + ": " + x.Message;
            if (e.Raises) RaiseOnReturn(l == mainHandle ? main : StackOf(l).L, message);
            else ReportError(message);
        }
        catch (Exception again)
        {
            EngineConsole.Exception(again);
        }
        return 0;
    }

    /// <summary>Keeps the first <paramref name="wanted"/> of the <paramref name="pushed"/> results, nil for missing ones.</summary>
    private static int FitResults(IntPtr l, int pushed, int wanted)
    {
        if (pushed > wanted) LuaApi.lua_settop(l, LuaApi.lua_gettop(l) - (pushed - wanted));
        else for (int i = pushed; i < wanted; i++) LuaApi.lua_pushnil(l);
        return wanted;
    }

    private void FreeNatives()
    {
        foreach (var h in exported) h.Free();
        exported.Clear();
        pendingError = null;
    }
}
