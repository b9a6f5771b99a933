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

    private LuaStack Begin(out int top)
    {
        top = 0;
        if (!IsAlive) return null;
        var s = env.CallStack;
        var l = s.L;
        top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, env.TracebackRef);
        l.RawGetInteger(LuaRegistry.Index, reference);
        return s;
    }

    private bool End(LuaStack s, int top, int args, bool report = true)
    {
        var l = s.L;
        var status = l.PCall(args, 0, top + 1);
        if (status != LuaStatus.OK)
        {
            var message = l.ToString(-1, false) ?? status.ToString();
            l.SetTop(top);
            if (report) env.ReportError(message);
            else throw new LuaScriptException(message);
            return false;
        }
        l.SetTop(top);
        return true;
    }

    public bool Call()
    {
        var s = Begin(out int top);
        return s != null && End(s, top, 0);
    }

    /// <summary>Calls with no arguments and throws the script's error instead of logging it.</summary>
    public void CallOrThrow()
    {
        var s = Begin(out int top) ?? throw new LuaScriptException("the script environment is gone");
        End(s, top, 0, report: false);
    }

    public bool Call<T1>(T1 a)
    {
        var s = Begin(out int top);
        if (s == null) return false;
        s.Push(a);
        return End(s, top, 1);
    }

    public bool Call<T1, T2>(T1 a, T2 b)
    {
        var s = Begin(out int top);
        if (s == null) return false;
        s.Push(a); s.Push(b);
        return End(s, top, 2);
    }

    public bool Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var s = Begin(out int top);
        if (s == null) return false;
        s.Push(a); s.Push(b); s.Push(c);
        return End(s, top, 3);
    }

    public bool Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        var s = Begin(out int top);
        if (s == null) return false;
        s.Push(a); s.Push(b); s.Push(c); s.Push(d);
        return End(s, top, 4);
    }

    public bool Call<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e)
    {
        var s = Begin(out int top);
        if (s == null) return false;
        s.Push(a); s.Push(b); s.Push(c); s.Push(d); s.Push(e);
        return End(s, top, 5);
    }

    /// <summary>Calls with one byte array delivered as a Lua string and one byte.</summary>
    public bool Call(byte[] bytes, byte b)
    {
        var s = Begin(out int top);
        if (s == null) return false;
        if (bytes == null) s.L.PushNil(); else s.L.PushBuffer(bytes);
        s.L.PushInteger(b);
        return End(s, top, 2);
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
