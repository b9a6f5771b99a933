using System.Runtime.CompilerServices;
using KeraLua;

namespace Shell.Platform.Lua;

/// <summary>
/// A script function held in the registry so native code can call it. Calls push their arguments
/// directly (no allocation); an error is logged with its traceback and never reaches the caller.
/// </summary>
public sealed class LuaFunctionRef : IDisposable
{
    private readonly LuaEnv env;
    private int reference;

    internal LuaFunctionRef(LuaEnv env, int reference)
    {
        this.env = env;
        this.reference = reference;
    }

    public bool IsAlive => reference > 0 && !env.IsDisposed;

    internal void PushSelf(LuaStack s)
    {
        if (IsAlive) s.L.RawGetInteger(LuaRegistry.Index, reference);
        else s.L.PushNil();
    }

    // Each Call is compiled whole, with its steps inlined and never itself inlined: inlined into a
    // caller's loop the steps would not all fit the inliner's budget and run as separate calls.
    // Every call is Begin, pushing the arguments, then End inside a finally; End always restores
    // the stack and leaves the environment, also when pushing an argument failed. An outermost call
    // uses the traceback handler kept on the main stack; a nested one pushes its own.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LuaStack Begin(out int top)
    {
        top = 0;
        if (reference <= 0 || !env.Enter()) return null;
        var s = env.CallStack;
        var l = s.H;
        if (env.IsOutermost) top = LuaEnv.OuterHandler;
        else
        {
            top = LuaApi.lua_gettop(l);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, env.TracebackRef);
        }
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
        return s;
    }

    /// <summary>Runs the pushed call; the error message, or null on success.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private string Run(LuaStack s, int top, int args)
    {
        int status = env.ProtectedCall(s.H, args, 0, env.IsOutermost ? LuaEnv.OuterHandler : top + 1);
        return status == 0 ? null : ErrorText(s, status);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string ErrorText(LuaStack s, int status) => s.L.ToString(-1, false) ?? ((LuaStatus)status).ToString();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void End(LuaStack s, int top)
    {
        LuaApi.lua_settop(s.H, top);
        env.Leave();
    }

    /// <summary>Runs the pushed call and leaves: an outermost call that succeeded left the stack as it found it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Finish(LuaStack s, int top, int args)
    {
        bool outermost = env.IsOutermost;
        int status = env.ProtectedCall(s.H, args, 0, outermost ? LuaEnv.OuterHandler : top + 1);
        string error = null;
        if (status != 0)
        {
            error = ErrorText(s, status);
            LuaApi.lua_settop(s.H, top);
        }
        else if (!outermost) LuaApi.lua_settop(s.H, top);
        env.Leave();
        return Report(error);
    }

    private static bool Plain<T>() =>
        typeof(T) == typeof(float) || typeof(T) == typeof(double) || typeof(T) == typeof(int) || typeof(T) == typeof(long)
        || typeof(T) == typeof(bool) || typeof(T) == typeof(byte) || typeof(T) == typeof(short) || typeof(T) == typeof(uint);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Report(string error)
    {
        if (error == null) return true;
        env.ReportError(error);
        return false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool Call()
    {
        var s = Begin(out int top);
        if (s == null) return false;
        string error;
        try { error = Run(s, top, 0); }
        finally { End(s, top); }
        return Report(error);
    }

    /// <summary>Calls with no arguments and throws the script's error instead of logging it.</summary>
    public void CallOrThrow()
    {
        var s = Begin(out int top) ?? throw new LuaScriptException("the script environment is gone");
        string error;
        try { error = Run(s, top, 0); }
        finally { End(s, top); }
        if (error != null) throw new LuaScriptException(error);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool Call<T1>(T1 a)
    {
        if (Plain<T1>())
        {
            // Numbers and booleans cannot fail to push: no finally needed.
            var p = Begin(out int ptop);
            if (p == null) return false;
            p.Push(a);
            return Finish(p, ptop, 1);
        }
        var s = Begin(out int top);
        if (s == null) return false;
        string error;
        try
        {
            s.Push(a);
            error = Run(s, top, 1);
        }
        finally { End(s, top); }
        return Report(error);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool Call<T1, T2>(T1 a, T2 b)
    {
        if (Plain<T1>() && Plain<T2>())
        {
            // Numbers and booleans cannot fail to push: no finally needed.
            var p = Begin(out int ptop);
            if (p == null) return false;
            p.Push(a); p.Push(b);
            return Finish(p, ptop, 2);
        }
        var s = Begin(out int top);
        if (s == null) return false;
        string error;
        try
        {
            s.Push(a); s.Push(b);
            error = Run(s, top, 2);
        }
        finally { End(s, top); }
        return Report(error);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool Call<T1, T2, T3>(T1 a, T2 b, T3 c) => CallCore(a, b, c);

    /// <summary>The call without its result: a callable made from it calls straight in, one call less each time.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Send<T1, T2, T3>(T1 a, T2 b, T3 c) => CallCore(a, b, c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool CallCore<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (Plain<T1>() && Plain<T2>() && Plain<T3>())
        {
            // Numbers and booleans cannot fail to push: no finally needed.
            var p = Begin(out int ptop);
            if (p == null) return false;
            p.Push(a); p.Push(b); p.Push(c);
            return Finish(p, ptop, 3);
        }
        var s = Begin(out int top);
        if (s == null) return false;
        string error;
        try
        {
            s.Push(a); s.Push(b); s.Push(c);
            error = Run(s, top, 3);
        }
        finally { End(s, top); }
        return Report(error);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        var s = Begin(out int top);
        if (s == null) return false;
        string error;
        try
        {
            s.Push(a); s.Push(b); s.Push(c); s.Push(d);
            error = Run(s, top, 4);
        }
        finally { End(s, top); }
        return Report(error);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool Call<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e)
    {
        var s = Begin(out int top);
        if (s == null) return false;
        string error;
        try
        {
            s.Push(a); s.Push(b); s.Push(c); s.Push(d); s.Push(e);
            error = Run(s, top, 5);
        }
        finally { End(s, top); }
        return Report(error);
    }

    /// <summary>Calls with one byte array delivered as a Lua string and one byte.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool Call(byte[] bytes, byte b)
    {
        var s = Begin(out int top);
        if (s == null) return false;
        string error;
        try
        {
            if (bytes == null) s.PushNil(); else s.Push((ReadOnlySpan<byte>)bytes);
            s.Push((int)b);
            error = Run(s, top, 2);
        }
        finally { End(s, top); }
        return Report(error);
    }

    /// <summary>Calls with bytes read in place as a Lua string and one byte; nothing is allocated on the managed side.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool Call(ReadOnlySpan<byte> bytes, byte b)
    {
        // Pushing bytes and a number throws nothing: outside a protected call the memory cap refuses no allocation.
        var s = Begin(out int top);
        if (s == null) return false;
        s.Push(bytes);
        s.Push((int)b);
        return Finish(s, top, 2);
    }

    public void Dispose()
    {
        if (reference > 0) env.Unref(reference);
        reference = 0;
        GC.SuppressFinalize(this);
    }

    // Collected on a finaliser thread: the registry slot is freed on the main loop at the next tick.
    ~LuaFunctionRef()
    {
        if (reference > 0) env.QueueUnref(reference);
    }
}
