using KeraLua;

namespace Shell.Platform.Lua;

public sealed partial class LuaEnv
{
    /// <summary>
    /// Calls a global function with the given arguments and returns its first
    /// <paramref name="results"/> results (missing ones as null; numbers as long or double, strings,
    /// booleans, native objects). A script error is thrown as <see cref="LuaScriptException"/>.
    /// </summary>
    public object[] CallGlobalResults(string name, int results, params object[] args)
    {
        EnterOrThrow();
        var s = CallStack;
        var l = s.L;
        int top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, TracebackRef);
            int handler = l.GetTop();
            PushGlobals(l);
            l.PushString(name);
            var type = l.RawGet(-2);
            l.Remove(-2);
            if (type != LuaType.Function) throw new LuaScriptException($"global '{name}' is not a function ({l.TypeName(type)})");
            foreach (var a in args) s.PushObject(a);
            if (l.PCall(args.Length, results, handler) != LuaStatus.OK) throw new LuaScriptException(l.ToString(-1, false));
            var values = new object[results];
            for (int i = 0; i < results; i++) values[i] = s.ToAny(handler + 1 + i);
            return values;
        }
        finally
        {
            l.SetTop(top);
            Leave();
        }
    }
}
