namespace Shell.Platform.Lua;

/// <summary>
/// Every subsystem's registration function. Each binding file adds its own from a module
/// initialiser, so a new subsystem joins without editing any central list.
/// </summary>
public static class BindingCatalog
{
    private static readonly object Gate = new();
    private static readonly List<Action<BindingSet>> registrations = new();

    public static void Add(Action<BindingSet> register)
    {
        lock (Gate) registrations.Add(register);
    }

    /// <summary>A fresh set with every registered type (built once per environment).</summary>
    public static BindingSet Build(Action<BindingSet> extra = null)
    {
        var set = new BindingSet();
        Action<BindingSet>[] copy;
        lock (Gate) copy = registrations.ToArray();
        foreach (var r in copy) r(set);
        extra?.Invoke(set);
        return set;
    }
}

/// <summary>
/// The callable types a script function can become, each with the factory that wraps a script
/// function reference into it. Binding files add theirs the same way as their types.
/// </summary>
public static class CallableTypes
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> factories = new();

    public static void Register<TDelegate>(Func<LuaFunctionRef, TDelegate> make) where TDelegate : Delegate =>
        factories[typeof(TDelegate)] = make;

    public static Func<LuaFunctionRef, Delegate> Find(Type delegateType) =>
        factories.TryGetValue(delegateType, out var f) ? f : null;

    public static IEnumerable<Type> All => factories.Keys;
}
