using KeraLua;

namespace Bench.Script;

/// <summary>
/// The anchor of the bridge bench: a bare KeraLua state doing the same calls by hand, with no error
/// markers, handles or type checks: "Update" and "ListenerToc" as registry functions under pcall, and
/// two C functions through PushCFunction ("Add" of two numbers, "SetX" on a light userdata target).
/// </summary>
internal sealed class RawLua : IDisposable
{
    private readonly KeraLua.Lua l = new();
    // Kept for the life of the state: the native side holds only their pointers.
    private static readonly LuaFunction AddFn = Add, SetXFn = SetX;
    private static float x;
    private readonly int update, listener, traceback;

    public RawLua()
    {
        l.OpenLibs();
        l.PushCFunction(AddFn);
        l.SetGlobal("Add");
        l.PushCFunction(SetXFn);
        l.SetGlobal("SetX");
        l.PushLightUserData(IntPtr.Zero);
        l.SetGlobal("target");
        Run("function Update(t, real, dt) end function ListenerToc(bytes, kind) end");
        l.GetGlobal("Update");
        update = l.Ref(LuaRegistry.Index);
        l.GetGlobal("ListenerToc");
        listener = l.Ref(LuaRegistry.Index);
        Run("function Traceback(e) return debug.traceback(tostring(e), 2) end");
        l.GetGlobal("Traceback");
        traceback = l.Ref(LuaRegistry.Index);
    }

    private static int Add(IntPtr state)
    {
        var s = KeraLua.Lua.FromIntPtr(state);
        s.PushNumber(s.ToNumber(1) + s.ToNumber(2));
        return 1;
    }

    private static int SetX(IntPtr state)
    {
        var s = KeraLua.Lua.FromIntPtr(state);
        if (s.IsLightUserData(1)) x = (float)s.ToNumber(2);
        return 0;
    }

    public void Run(string code)
    {
        if (l.DoString(code)) throw new InvalidOperationException(l.ToString(-1));
    }

    /// <summary>With a handler: the traceback function fetched from the registry under the call, and the stack put back after it.</summary>
    public void CallUpdate(int calls, bool withHandler = false)
    {
        for (int i = 0; i < calls; i++)
        {
            int top = withHandler ? PushHandler() : 0;
            l.RawGetInteger(LuaRegistry.Index, update);
            l.PushNumber(1f);
            l.PushNumber(2f);
            l.PushNumber(0.016f);
            if (withHandler) { l.PCall(3, 0, top + 1); l.SetTop(top); }
            else if (l.PCall(3, 0, 0) != LuaStatus.OK) l.Pop(1);
        }
    }

    public void CallListener(byte[] message, int calls, bool withHandler = false)
    {
        for (int i = 0; i < calls; i++)
        {
            int top = withHandler ? PushHandler() : 0;
            l.RawGetInteger(LuaRegistry.Index, listener);
            l.PushBuffer(message);
            l.PushInteger(1);
            if (withHandler) { l.PCall(2, 0, top + 1); l.SetTop(top); }
            else if (l.PCall(2, 0, 0) != LuaStatus.OK) l.Pop(1);
        }
    }

    private int PushHandler()
    {
        int top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, traceback);
        return top;
    }

    public double HeapKb() => l.GarbageCollector(LuaGC.Count, 0) + l.GarbageCollector(LuaGC.Countb, 0) / 1024.0;

    public void StopCollector(bool stop) => l.GarbageCollector(stop ? LuaGC.Stop : LuaGC.Restart, 0);

    public void Dispose() => l.Dispose();
}
