namespace Shell.Platform.Lua;

/// <summary>
/// A native function callable from scripts. It reads its arguments from the stack, pushes its
/// results and returns how many. It may throw: the bridge turns the exception into a script error
/// raised on the Lua side, never across native frames.
/// </summary>
public delegate int NativeFn(LuaStack stack);

/// <summary>Serves the text of a module to <c>require</c>; null when it has none. May rewrite the name.</summary>
public delegate byte[] CustomLoader(ref string moduleName);

/// <summary>A failure inside the script environment (error raised by a script, missing function).</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message) : base(message) { }
}
