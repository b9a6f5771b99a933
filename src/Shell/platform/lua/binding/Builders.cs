namespace Shell.Platform.Lua;

public delegate void RefSetter<T, in TV>(ref T self, TV value);

/// <summary>Adds class-wide members to a type binding.</summary>
public class StaticBuilder
{
    public TypeBinding Binding { get; }

    internal StaticBuilder(TypeBinding binding) => Binding = binding;

    /// <summary>A class-wide function; several calls with one name add overloads.</summary>
    public StaticBuilder Static(string name, Overload form)
    {
        TypeBinding.Add(Binding.StaticMethods, name, form);
        return this;
    }

    public StaticBuilder StaticProp<TV>(string name, Func<TV> get, Action<TV> set = null)
    {
        Binding.StaticProperties[name] = new Accessor
        {
            Get = s => { s.Push(get()); return 1; },
            Set = set == null ? null : s => { set(s.To<TV>(1)); return 0; },
        };
        return this;
    }

    public StaticBuilder Const(string name, long value)
    {
        Binding.Constants[name] = value;
        return this;
    }
}

/// <summary>Adds members of objects of type T (and class-wide ones) to a type binding.</summary>
public sealed class ClassBuilder<T> : StaticBuilder
{
    internal ClassBuilder(TypeBinding binding) : base(binding) { }

    public new ClassBuilder<T> Static(string name, Overload form) { base.Static(name, form); return this; }
    public new ClassBuilder<T> StaticProp<TV>(string name, Func<TV> get, Action<TV> set = null) { base.StaticProp(name, get, set); return this; }

    /// <summary>A member called on an object (its first argument is the object).</summary>
    public ClassBuilder<T> Method(string name, Overload form)
    {
        TypeBinding.Add(Binding.Methods, name, form);
        return this;
    }

    // Shorthands for members of T: Do = no result, Fn = one result; the object is the first argument.
    public ClassBuilder<T> Do(string name, Action<T> f) => Method(name, Overloads.Action(f, true));
    public ClassBuilder<T> Do<A1>(string name, Action<T, A1> f) => Method(name, Overloads.Action(f, true));
    public ClassBuilder<T> Do<A1, A2>(string name, Action<T, A1, A2> f) => Method(name, Overloads.Action(f, true));
    public ClassBuilder<T> Do<A1, A2, A3>(string name, Action<T, A1, A2, A3> f) => Method(name, Overloads.Action(f, true));
    public ClassBuilder<T> Fn<TR>(string name, Func<T, TR> f) => Method(name, Overloads.Func(f, true));
    public ClassBuilder<T> Fn<A1, TR>(string name, Func<T, A1, TR> f) => Method(name, Overloads.Func(f, true));
    public ClassBuilder<T> Fn<A1, A2, TR>(string name, Func<T, A1, A2, TR> f) => Method(name, Overloads.Func(f, true));
    public ClassBuilder<T> Fn<A1, A2, A3, TR>(string name, Func<T, A1, A2, A3, TR> f) => Method(name, Overloads.Func(f, true));

    /// <summary>A field or property; read-only when no setter is given.</summary>
    public ClassBuilder<T> Prop<TV>(string name, Func<T, TV> get, Action<T, TV> set = null)
    {
        Binding.Properties[name] = new Accessor
        {
            Get = s => { s.Push(get(s.SelfOf<T>(1))); return 1; },
            Set = set == null ? null : s => { set(s.SelfOf<T>(1), s.To<TV>(2)); return 0; },
        };
        return this;
    }

    /// <summary>A field of a value type, written in place in the script's copy.</summary>
    public ClassBuilder<T> Field<TV>(string name, Func<T, TV> get, RefSetter<T, TV> set)
    {
        if (!typeof(T).IsValueType) throw new InvalidOperationException("Field is for value types; use Prop.");
        Binding.Properties[name] = new Accessor
        {
            Get = s => { s.Push(get(s.SelfOf<T>(1))); return 1; },
            Set = s => { ValueSet(s, set); return 0; },
        };
        return this;
    }

    private static unsafe void ValueSet<TV>(LuaStack s, RefSetter<T, TV> set)
    {
        var value = s.To<TV>(2);
        ref T self = ref ValueRefOf(s);
        set(ref self, value);
    }

    // A value stored in place in its userdata, or a boxed one held by handle (structs without a layout of their own).
    private static unsafe ref T ValueRefOf(LuaStack s)
    {
        if (s.IsStoredInPlace(1)) return ref System.Runtime.CompilerServices.Unsafe.AsRef<T>(s.ValuePointer(1));
        if (s.ToObjectRaw(1) is not T) throw new ArgumentException($"bad argument #1 ({typeof(T).Name} expected)");
        // The value of a box starts at its first field.
        return ref System.Runtime.CompilerServices.Unsafe.As<byte, T>(ref System.Runtime.CompilerServices.Unsafe.As<BoxData>(s.ToObjectRaw(1)).Data);
    }

    private sealed class BoxData
    {
        public byte Data;
    }

    public ClassBuilder<T> Ctor(Overload form)
    {
        Binding.Constructors.Add(form);
        return this;
    }

    /// <summary>A metamethod such as "__add" or "__len".</summary>
    public ClassBuilder<T> Meta(string name, NativeFn fn)
    {
        Binding.MetaMethods[name] = fn;
        return this;
    }

    /// <summary>Integer keys (obj[i]) read and written through these functions.</summary>
    public ClassBuilder<T> Indexer(NativeFn get, NativeFn set)
    {
        Binding.IndexGet = get;
        Binding.IndexSet = set;
        return this;
    }
}

/// <summary>The types one subsystem exposes; filled by its registration function.</summary>
public sealed class BindingSet
{
    private readonly Dictionary<string, TypeBinding> byName = new();

    public IReadOnlyCollection<TypeBinding> Types => byName.Values;

    public TypeBinding Find(string name) => byName.TryGetValue(name, out var b) ? b : null;

    private TypeBinding Get(string name, Type type)
    {
        if (byName.TryGetValue(name, out var b))
        {
            if (b.Type != type) throw new InvalidOperationException($"{name} is already bound to another type");
            return b;
        }
        return byName[name] = new TypeBinding(name, type);
    }

    public ClassBuilder<T> Class<T>(string name) => new(Get(name, typeof(T)));

    /// <summary>A type reached by scripts only through its class-wide members.</summary>
    public StaticBuilder Static(string name) => new(Get(name, null));

    /// <summary>An enumeration: a table of its names whose values compare equal to numbers.</summary>
    public StaticBuilder Enum<TEnum>(string name) where TEnum : struct, System.Enum
    {
        var b = new StaticBuilder(Get(name, null));
        foreach (var v in System.Enum.GetValues<TEnum>()) b.Const(v.ToString(), Convert.ToInt64(v));
        return b;
    }
}
