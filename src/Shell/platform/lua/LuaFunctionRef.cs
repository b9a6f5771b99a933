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

    // Every call is Begin, pushing the arguments, then End inside a finally; End always restores
    // the stack and leaves the environment, also when pushing an argument failed. An outermost call
    // uses the traceback handler kept on the main stack; a nested one pushes its own.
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
    private string Run(LuaStack s, int top, int args)
    {
        int status = env.ProtectedCall(s.H, args, 0, env.IsOutermost ? LuaEnv.OuterHandler : top + 1);
        return status == 0 ? null : s.L.ToString(-1, false) ?? ((LuaStatus)status).ToString();
    }

    private void End(LuaStack s, int top)
    {
        LuaApi.lua_settop(s.H, top);
        env.Leave();
    }

    private bool Report(string error)
    {
        if (error == null) return true;
        env.ReportError(error);
        return false;
    }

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

    public bool Call<T1>(T1 a)
    {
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

    public bool Call<T1, T2>(T1 a, T2 b)
    {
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

    public bool Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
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
    public bool Call(ReadOnlySpan<byte> bytes, byte b)
    {
        var s = Begin(out int top);
        if (s == null) return false;
        string error;
        try
        {
            s.Push(bytes);
            s.Push((int)b);
            error = Run(s, top, 2);
        }
        finally { End(s, top); }
        return Report(error);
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
