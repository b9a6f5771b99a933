/*
 * Turns the entries of Bindings.Types into what scripts see: a metatable for instances of each
 * bound type and a global table for its class-wide members. InstallBindings drives it: Flatten
 * merges a type's members with those of its bound bases, BuildInstanceMetatable hands them to a
 * Lua bridge function and keeps the result as a registry reference, and BuildTypeTable publishes
 * the global. Later lookups go through MetatableFor for objects and ValueMetatable for tagged
 * values, which only read references built here. All building happens on the main state's stack,
 * so the order of pushes matters.
 */
using System.Numerics;
using KeraLua;

namespace Shell.Platform.Lua;

public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Holds bound types and, once MetatableFor has resolved them, unbound ones too, so a key here
    /// does not prove the type has a binding.
    /// </summary>
    private readonly Dictionary<Type, int> metatables = new();
    private readonly Dictionary<Type, TypeBinding> boundTypes = new();
    /// <summary>
    /// Indexed by the tag's numeric value, so tags must stay within 0 to 7 unless the array grows.
    /// </summary>
    private readonly int[] valueMetatables = new int[8];
    private int objectMetatable;

    internal int ValueMetatable(ValueTag tag) => valueMetatables[(int)tag];

    private static ValueTag? TagOf(Type t) =>
        t == typeof(Vector2) ? ValueTag.Vector2 :
        t == typeof(Vector3) ? ValueTag.Vector3 :
        t == typeof(Quaternion) ? ValueTag.Quaternion :
        t == typeof(Color) ? ValueTag.Color :
        t == typeof(Rect) ? ValueTag.Rect : null;

    /// <summary>The metatable for objects of a type: its own binding's, else its nearest bound base's.</summary>
    internal int MetatableFor(Type type)
    {
        if (metatables.TryGetValue(type, out int r)) return r;
        r = objectMetatable;
        // Only base classes are searched, not interfaces. With C : B : A and just A bound, C gets
        // A's reference and is cached; B is resolved on its own first lookup.
        for (var b = type.BaseType; b != null; b = b.BaseType)
            if (metatables.TryGetValue(b, out int found)) { r = found; break; }
        metatables[type] = r;
        return r;
    }

    private void InstallBindings()
    {
        // Filled completely before any metatable is built, because Flatten looks up bases here and
        // a base may be listed after its derived type.
        foreach (var b in Bindings.Types)
            if (b.Type != null) boundTypes[b.Type] = b;

        objectMetatable = BuildInstanceMetatable("object", new(), new(), null, null, null, true);
        // Gives every value tag a plain metatable first, so one without a binding still has
        // __tostring and __eq; the loop below replaces those that have one.
        foreach (ValueTag tag in Enum.GetValues<ValueTag>())
            if (tag != ValueTag.Object) valueMetatables[(int)tag] = BuildInstanceMetatable(tag.ToString(), new(), new(), null, null, null, false);

        foreach (var b in Bindings.Types)
        {
            if (b.Type != null)
            {
                var (methods, props, metas, iget, iset) = Flatten(b);
                bool byHandle = !b.Type.IsValueType;
                int mt = BuildInstanceMetatable(b.Name, methods, props, metas, iget, iset, byHandle);
                metatables[b.Type] = mt;
                if (TagOf(b.Type) is ValueTag tag) valueMetatables[(int)tag] = mt;
            }
            BuildTypeTable(b);
        }
    }

    /// <summary>Members of the type and of every bound base type, nearest definition first.</summary>
    private (Dictionary<string, List<Overload>>, Dictionary<string, Accessor>, Dictionary<string, NativeFn>, NativeFn, NativeFn) Flatten(TypeBinding b)
    {
        var chain = new List<TypeBinding> { b };
        for (var t = b.Type.BaseType; t != null; t = t.BaseType)
            if (boundTypes.TryGetValue(t, out var bb)) chain.Add(bb);
        var methods = new Dictionary<string, List<Overload>>();
        var props = new Dictionary<string, Accessor>();
        var metas = new Dictionary<string, NativeFn>();
        NativeFn iget = null, iset = null;
        // Runs from the farthest base to the type itself, so nearer entries overwrite. A name is
        // replaced whole: a derived overload list hides the base's list instead of joining it.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var c = chain[i];
            foreach (var (k, v) in c.Methods) methods[k] = v;
            foreach (var (k, v) in c.Properties) props[k] = v;
            foreach (var (k, v) in c.MetaMethods) metas[k] = v;
            // Getter and setter travel as a pair: a type with only an indexed getter also drops
            // the inherited setter.
            if (c.IndexGet != null) { iget = c.IndexGet; iset = c.IndexSet; }
        }
        return (methods, props, metas, iget, iset);
    }

    private int BuildInstanceMetatable(string name, Dictionary<string, List<Overload>> methods, Dictionary<string, Accessor> props,
        Dictionary<string, NativeFn> metas, NativeFn iget, NativeFn iset, bool byHandle)
    {
        var l = main;
        PushBridge("instance_mt");
        l.PushString(name);
        l.NewTable();
        foreach (var (k, forms) in methods)
        {
            l.PushString(k);
            // The largest result count among the forms applies to all: with forms returning 0 and
            // 1 values, the first yields nil.
            PushWrapped(Overload.Dispatch(name + "." + k, forms), forms.Max(f => f.Results), Overload.FittedArity(forms));
            l.RawSet(-3);
        }
        l.NewTable();
        foreach (var (k, a) in props)
        {
            if (a.Get == null) continue;
            l.PushString(k);
            // Arity counts the instance: 1 for a getter, 2 for a setter with its value, and 3 for
            // an indexed setter with key and value.
            PushWrapped(a.Get, 1, 1);
            l.RawSet(-3);
        }
        l.NewTable();
        foreach (var (k, a) in props)
        {
            if (a.Set == null) continue;
            l.PushString(k);
            PushWrapped(a.Set, 0, 2);
            l.RawSet(-3);
        }
        if (iget != null) PushWrapped(iget, 1, 2); else l.PushNil();
        if (iset != null) PushWrapped(iset, 0, 3); else l.PushNil();
        // Six arguments: name, methods, getters, setters, indexed getter and indexed setter.
        // Absent accessors are pushed as nil to keep the positions.
        CallForResult(6);

        SetMeta("__tostring", s =>
        {
            var o = s.ToObjectRaw(1);
            s.Push(o == null || o is EngineObject { IsDestroyed: true } ? "null" : o.ToString());
            return 1;
        }, 1);
        // Compares the .NET objects, so two separate userdata for one object are equal in Lua.
        SetMeta("__eq", s => { s.Push(Equals(s.ToObjectRaw(1), s.ToObjectRaw(2))); return 1; }, 1);
        if (byHandle)
        {
            l.PushString("__gc");
            PushFinalizer(l, s =>
            {
                // Two ints follow the header, and both must still resolve to a live handle before
                // the first is queued; otherwise the finaliser does nothing.
                var h = s.Header(1);
                if (h != null && h->Tag == ValueTag.Object && Handles.Get(((int*)(h + 1))[0], ((int*)(h + 1))[1]) != null)
                    Handles.QueueFinalized(((int*)(h + 1))[0]);
                return 0;
            });
            l.RawSet(-3);
        }
        // Set last, so a binding's own __tostring or __eq replaces the default above.
        if (metas != null)
            foreach (var (k, fn) in metas) SetMeta(k, fn, 1);
        return l.Ref(LuaRegistry.Index);
    }

    private void SetMeta(string name, NativeFn fn, int results)
    {
        main.PushString(name);
        PushWrapped(fn, results);
        main.RawSet(-3);
    }

    /// <summary>
    /// Expects the function below its arguments and leaves one result in their place; a Lua error
    /// becomes a .NET exception.
    /// </summary>
    private void CallForResult(int args)
    {
        if (main.PCall(args, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(main.ToString(-1, false));
    }

    /// <summary>The global table named after the type: class-wide functions as plain fields (fast to
    /// reach), class-wide fields and properties through accessors, constructors through a call.</summary>
    private void BuildTypeTable(TypeBinding b)
    {
        var l = main;
        PushBridge("type_table");
        l.PushString(b.Name);
        l.NewTable();
        foreach (var (k, forms) in b.StaticMethods)
        {
            l.PushString(k);
            PushWrapped(Overload.Dispatch(b.Name + "." + k, forms), forms.Max(f => f.Results), Overload.FittedArity(forms));
            l.RawSet(-3);
        }
        foreach (var (k, v) in b.Constants)
        {
            l.PushString(k);
            l.PushInteger(v);
            l.RawSet(-3);
        }
        l.NewTable();
        foreach (var (k, a) in b.StaticProperties)
        {
            l.PushString(k);
            PushWrapped(a.Get, 1, 0);
            l.RawSet(-3);
        }
        l.NewTable();
        foreach (var (k, a) in b.StaticProperties)
        {
            if (a.Set == null) continue;
            l.PushString(k);
            PushWrapped(a.Set, 0, 1);
            l.RawSet(-3);
        }
        // No arity is given, so the dispatcher sees the arguments exactly as the script passed
        // them.
        if (b.Constructors.Count > 0) PushWrapped(Overload.Dispatch(b.Name, b.Constructors), 1);
        else l.PushNil();
        CallForResult(5);
        PushGlobals(l);
        l.PushString(b.Name);
        // The stack is type table, globals, name, so -3 is the type table; after the copy, -3 is
        // globals, which the raw set writes without running metamethods.
        l.PushCopy(-3);
        l.RawSet(-3);
        l.Pop(2);
    }
}
