using System.Runtime.CompilerServices;


namespace Shell.Platform.Lua;

public sealed unsafe partial class LuaStack
{
    /// <summary>The receiver of a member call: a value type read in place, or a live object.</summary>
    public T SelfOf<T>(int i)
    {
        if (typeof(T).IsValueType) return To<T>(i);
        var held = ToHeld(i);
        if (held != null && held.GetType() == typeof(T) || held is T)
        {
            var o = Unsafe.As<object, T>(ref held);
            if (o is EngineObject e && e.IsDestroyed) throw new InvalidOperationException($"the {typeof(T).Name} was destroyed");
            return o;
        }
        throw Bad(L, i, typeof(T).Name);
    }

    public bool IsSelf<T>(int i) => typeof(T).IsValueType ? Is<T>(i) : ToObjectRaw(i) is T;

    /// <summary>The value stored in a value userdata, by reference, so setters change it in place.</summary>
}

public sealed unsafe partial class LuaStack
{
    internal bool IsStoredInPlace(int i)
    {
        var h = Header(i);
        return h != null && h->Tag != ValueTag.Object;
    }

    internal void* ValuePointer(int i)
    {
        var h = Header(i);
        if (h == null || h->Tag == ValueTag.Object) throw Bad(L, i, "value");
        return h + 1;
    }
}
