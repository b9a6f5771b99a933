using KeraLua;

namespace Shell.Platform.Lua;

public sealed partial class LuaEnv
{
    /// <summary>
    /// Runs a module again from new text, for live script editing: the text is compiled first, so a
    /// syntax error changes nothing; then the module leaves <c>package.loaded</c> and is required
    /// again (through the loaders, which must now serve the new text). A runtime error puts the old
    /// module back. Returns null on success, else the error; a module never required is left alone
    /// ("not loaded").
    /// </summary>
    public string ReloadModule(string name, byte[] text)
    {
        if (!Enter()) return "no script environment";
        var l = CallStack.L;
        int top = l.GetTop();
        try
        {
            if (l.LoadBuffer(text, "@" + name) != LuaStatus.OK) return l.ToString(-1, false);
            l.SetTop(top);

            l.GetGlobal("package");
            if (l.Type(-1) != LuaType.Table) return "no package table";
            l.GetField(-1, "loaded");
            int loaded = l.GetTop();
            if (l.GetField(loaded, name) == LuaType.Nil) return "not loaded";
            int old = l.GetTop();
            l.PushNil();
            l.SetField(loaded, name);

            l.RawGetInteger(LuaRegistry.Index, TracebackRef);
            int handler = l.GetTop();
            l.GetGlobal("require");
            l.PushString(name);
            if (ProtectedCall(l, 1, 0, handler) == LuaStatus.OK) return null;
            var error = l.ToString(-1, false);
            l.PushCopy(old);
            l.SetField(loaded, name);
            return error;
        }
        finally
        {
            l.SetTop(top);
            Leave();
        }
    }
}
