using System.Runtime.CompilerServices;

namespace Shell.Platform.Lua;

public sealed partial class LuaEnv
{
    // One callable per script function and callable type, so a handler added from a script can be
    // removed again with the same function. The key is the function's address: while the callable
    // lives it holds the function, so the address cannot be reused by another one.
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> delegates = new();
    private readonly ConditionalWeakTable<Delegate, LuaFunctionRef> scriptFunctions = new();

    internal Delegate DelegateFor(LuaStack s, int i, Type delegateType)
    {
        var key = (s.L.ToPointer(i), delegateType);
        if (delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var make = CallableTypes.Find(delegateType)
                   ?? throw new ArgumentException($"a script function cannot be used as {delegateType.Name}");
        var f = RefFunction(s, i);
        var d = make(f);
        if (delegates.Count > 4096) PruneDelegates();
        delegates[key] = new WeakReference<Delegate>(d);
        scriptFunctions.AddOrUpdate(d, f);
        return d;
    }

    /// <summary>The script function a callable was made from, or null for native callables.</summary>
    internal LuaFunctionRef ScriptFunctionOf(Delegate d) => scriptFunctions.TryGetValue(d, out var f) && f.IsAlive ? f : null;

    private void PruneDelegates()
    {
        var dead = new List<(IntPtr, Type)>();
        foreach (var (k, w) in delegates)
            if (!w.TryGetTarget(out _)) dead.Add(k);
        foreach (var k in dead) delegates.Remove(k);
    }
}
