using System.Numerics;
using System.Runtime.CompilerServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Shell.Platform.Lua;

/// <summary>
/// The stack of one Lua thread with the conversions between script values and native ones.
/// Only non-raising Lua calls are used here: a native function must never raise a Lua error.
/// </summary>
public sealed unsafe partial class LuaStack
{
    public LuaState L { get; }
    public LuaEnv Env { get; }
    // The raw state, for the calls that skip KeraLua's wrappers on the hot paths.
    internal readonly IntPtr H;

    internal LuaStack(LuaState l, LuaEnv env)
    {
        L = l;
        Env = env;
        H = l.Handle;
    }

    public int Top => LuaApi.lua_gettop(H);
    public LuaType TypeAt(int i) => (LuaType)LuaApi.lua_type(H, i);
    public void Pop(int n) => L.Pop(n);

    internal static ArgumentException Bad(LuaState l, int i, string expected) =>
        new($"bad argument #{i} ({expected} expected, got {TypeText(l, i)})");

    private static string TypeText(LuaState l, int i)
    {
        var t = l.Type(i);
        return t == LuaType.None ? "no value" : l.TypeName(t);
    }

    // ---- reading ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ToDouble(int i)
    {
        int isNumber;
        double v = LuaApi.lua_tonumberx(H, i, &isNumber);
        if (isNumber == 0) throw Bad(L, i, "number");
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ToFloat(int i) => (float)ToDouble(i);

    /// <summary>An int as a C cast of the Lua integer gives it: whole numbers keep their low 32 bits
    /// (0xFFFFFFFF is -1, 1 &lt;&lt; 31 is int.MinValue), fractions are cut toward zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ToInt(int i)
    {
        if (LuaApi.lua_isinteger(H, i) != 0) return unchecked((int)LuaApi.lua_tointegerx(H, i, null));
        double d = ToDouble(i);
        // Beyond the range of a Lua integer (and NaN) the conversion saturates.
        return d is >= -9.2233720368547758e18 and < 9.2233720368547758e18 ? unchecked((int)(long)d) : (int)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ToLong(int i)
    {
        if (LuaApi.lua_isinteger(H, i) != 0) return LuaApi.lua_tointegerx(H, i, null);
        return (long)ToDouble(i);
    }

    /// <summary>Lua truth: everything but nil and false.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ToBool(int i) => LuaApi.lua_toboolean(H, i) != 0;

    public string ToStr(int i)
    {
        var t = L.Type(i);
        if (t is LuaType.Nil or LuaType.None) return null;
        if (t is not (LuaType.String or LuaType.Number)) throw Bad(L, i, "string");
        return L.ToString(i, false);
    }

    /// <summary>A Lua string as raw bytes (binary-safe).</summary>
    public byte[] ToBytes(int i)
    {
        var t = L.Type(i);
        if (t is LuaType.Nil or LuaType.None) return null;
        if (t == LuaType.UserData && ToObjectRaw(i) is byte[] held) return held;
        if (t is not (LuaType.String or LuaType.Number)) throw Bad(L, i, "string");
        return L.ToBuffer(i, false);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal UserDataHeader* Header(int i)
    {
        if (LuaApi.lua_type(H, i) != LuaApi.TypeUserData) return null;
        var p = (UserDataHeader*)LuaApi.lua_touserdata(H, i);
        return p != null && p->Magic == UserDataHeader.OurMagic ? p : null;
    }

    /// <summary>As <see cref="ToObjectRaw"/>, with the common case (an object by handle) read inline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object ToHeld(int i)
    {
        var h = Header(i);
        if (h == null) return null;
        return h->Tag == ValueTag.Object ? Env.Handles.Get(((int*)(h + 1))[0], ((int*)(h + 1))[1]) : ToObjectRaw(i);
    }

    /// <summary>The native object a userdata stands for, or null (also for foreign userdata).</summary>
    public object ToObjectRaw(int i)
    {
        var h = Header(i);
        if (h == null) return null;
        return h->Tag switch
        {
            ValueTag.Object => Env.Handles.Get(((int*)(h + 1))[0], ((int*)(h + 1))[1]),
            ValueTag.Vector2 => *(Vector2*)(h + 1),
            ValueTag.Vector3 => *(Vector3*)(h + 1),
            ValueTag.Quaternion => *(Quaternion*)(h + 1),
            ValueTag.Color => *(Color*)(h + 1),
            ValueTag.Rect => *(Rect*)(h + 1),
            _ => null,
        };
    }

    private T ToValue<T>(int i, ValueTag tag, string name) where T : unmanaged
    {
        var h = Header(i);
        if (h == null || h->Tag != tag) throw Bad(L, i, name);
        return *(T*)(h + 1);
    }

    public Vector3 ToVector3(int i) => ToValue<Vector3>(i, ValueTag.Vector3, "Vector3");
    public Vector2 ToVector2(int i) => ToValue<Vector2>(i, ValueTag.Vector2, "Vector2");
    public Quaternion ToQuaternion(int i) => ToValue<Quaternion>(i, ValueTag.Quaternion, "Quaternion");
    public Color ToColor(int i) => ToValue<Color>(i, ValueTag.Color, "Color");
    public Rect ToRect(int i) => ToValue<Rect>(i, ValueTag.Rect, "Rect");

    /// <summary>Any script value as a native one: numbers, texts, booleans, objects, tables as nothing.</summary>
    public object ToAny(int i)
    {
        switch (L.Type(i))
        {
            case LuaType.Boolean: return L.ToBoolean(i);
            case LuaType.Number: return L.IsInteger(i) ? (object)L.ToInteger(i) : L.ToNumber(i);
            case LuaType.String: return L.ToString(i, false);
            case LuaType.UserData: return ToObjectRaw(i);
            case LuaType.Function: return Env.RefFunction(this, i);
            default: return null;
        }
    }

    /// <summary>A reference-type argument: nil gives null, anything else must be an object of that type.</summary>
    public object ToObject(int i, Type type)
    {
        var t = L.Type(i);
        if (t is LuaType.Nil or LuaType.None) return null;
        var o = ToObjectRaw(i);
        if (o == null || !type.IsInstanceOfType(o)) throw Bad(L, i, type.Name);
        return o;
    }

    /// <summary>The object a method is called on; destroyed engine objects are refused.</summary>
    public T Self<T>(int i) where T : class
    {
        if (ToObjectRaw(i) is T o)
        {
            if (o is EngineObject e && e.IsDestroyed) throw new InvalidOperationException($"the {typeof(T).Name} was destroyed");
            return o;
        }
        throw Bad(L, i, typeof(T).Name);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T To<T>(int i)
    {
        if (typeof(T).IsValueType)
        {
            if (typeof(T) == typeof(int)) { int v = ToInt(i); return Unsafe.As<int, T>(ref v); }
            if (typeof(T) == typeof(float)) { float v = ToFloat(i); return Unsafe.As<float, T>(ref v); }
            if (typeof(T) == typeof(double)) { double v = ToDouble(i); return Unsafe.As<double, T>(ref v); }
            if (typeof(T) == typeof(bool)) { bool v = ToBool(i); return Unsafe.As<bool, T>(ref v); }
            if (typeof(T) == typeof(long)) { long v = ToLong(i); return Unsafe.As<long, T>(ref v); }
            if (typeof(T) == typeof(byte)) { byte v = (byte)ToInt(i); return Unsafe.As<byte, T>(ref v); }
            if (typeof(T) == typeof(short)) { short v = (short)ToInt(i); return Unsafe.As<short, T>(ref v); }
            if (typeof(T) == typeof(uint)) { uint v = (uint)ToLong(i); return Unsafe.As<uint, T>(ref v); }
            if (typeof(T) == typeof(Vector3)) { var v = ToVector3(i); return Unsafe.As<Vector3, T>(ref v); }
            if (typeof(T) == typeof(Vector2)) { var v = ToVector2(i); return Unsafe.As<Vector2, T>(ref v); }
            if (typeof(T) == typeof(Quaternion)) { var v = ToQuaternion(i); return Unsafe.As<Quaternion, T>(ref v); }
            if (typeof(T) == typeof(Color)) { var v = ToColor(i); return Unsafe.As<Color, T>(ref v); }
            if (typeof(T) == typeof(Rect)) { var v = ToRect(i); return Unsafe.As<Rect, T>(ref v); }
            if (typeof(T).IsEnum) return EnumFrom<T>(ToLong(i));
            return ToReference<T>(i);
        }
        // Reference types share one compiled body. A native object is the common case; the kind of
        // the rest is worked out once per type, not per call.
        var held = ToHeld(i);
        // The exact type is one compare; the general cast check is a helper call in shared code.
        if (held != null && held.GetType() == typeof(T)) return Unsafe.As<object, T>(ref held);
        if (held is T h) return h;
        switch (ReferenceKind<T>.Kind)
        {
            case RefKind.String: return (T)(object)ToStr(i);
            case RefKind.Any: return (T)ToAny(i);
            case RefKind.Bytes: return (T)(object)ToBytes(i);
            case RefKind.Function: return (T)(object)ToFunction(i);
            case RefKind.Callable: return (T)(object)ToDelegate(i, typeof(T));
            case RefKind.Array when LuaApi.lua_type(H, i) == (int)LuaType.Table: return (T)(object)ToArray(i, typeof(T).GetElementType());
            default: return ToReference<T>(i);
        }
    }

    private enum RefKind { Object, String, Any, Bytes, Function, Callable, Array }

    private static class ReferenceKind<T>
    {
        public static readonly RefKind Kind =
            typeof(T) == typeof(string) ? RefKind.String :
            typeof(T) == typeof(object) ? RefKind.Any :
            typeof(T) == typeof(byte[]) ? RefKind.Bytes :
            typeof(T) == typeof(LuaFunctionRef) ? RefKind.Function :
            typeof(Delegate).IsAssignableFrom(typeof(T)) ? RefKind.Callable :
            typeof(T).IsArray ? RefKind.Array : RefKind.Object;
    }

    // The generic form of ToObject: a cast check instead of a reflection call per argument.
    private T ToReference<T>(int i)
    {
        var o = ToObjectRaw(i);
        if (o is T t) return t;
        if (o == null && LuaApi.lua_type(H, i) is LuaApi.TypeNil or LuaApi.TypeNone) return default;
        throw Bad(L, i, typeof(T).Name);
    }

    private static T EnumFrom<T>(long v)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = (byte)v; return Unsafe.As<byte, T>(ref b); }
            case 2: { short s = (short)v; return Unsafe.As<short, T>(ref s); }
            case 4: { int n = (int)v; return Unsafe.As<int, T>(ref n); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }

    /// <summary>Whether the value at i can be passed as a T (overload choice).</summary>
    public bool Is<T>(int i)
    {
        int t = LuaApi.lua_type(H, i);
        if (typeof(T).IsValueType)
        {
            if (typeof(T) == typeof(int) || typeof(T) == typeof(float) || typeof(T) == typeof(double) || typeof(T) == typeof(long)
                || typeof(T) == typeof(byte) || typeof(T) == typeof(short) || typeof(T) == typeof(uint) || typeof(T).IsEnum)
                return t == LuaApi.TypeNumber;
            if (typeof(T) == typeof(bool)) return t == LuaApi.TypeBoolean;
            if (typeof(T) == typeof(Vector3)) return IsValue(i, ValueTag.Vector3);
            if (typeof(T) == typeof(Vector2)) return IsValue(i, ValueTag.Vector2);
            if (typeof(T) == typeof(Quaternion)) return IsValue(i, ValueTag.Quaternion);
            if (typeof(T) == typeof(Color)) return IsValue(i, ValueTag.Color);
            if (typeof(T) == typeof(Rect)) return IsValue(i, ValueTag.Rect);
            return t == LuaApi.TypeUserData && ToObjectRaw(i) is T;
        }
        switch (ReferenceKind<T>.Kind)
        {
            case RefKind.String:
            case RefKind.Bytes: return t is (int)LuaType.String or LuaApi.TypeNil;
            case RefKind.Any: return t != LuaApi.TypeNone;
            case RefKind.Function:
            case RefKind.Callable: return t is (int)LuaType.Function or LuaApi.TypeNil;
        }
        if (t == LuaApi.TypeNil) return true;
        if (ReferenceKind<T>.Kind == RefKind.Array && t == (int)LuaType.Table) return true;
        return t == LuaApi.TypeUserData && ToObjectRaw(i) is T;
    }

    private bool IsValue(int i, ValueTag tag)
    {
        var h = Header(i);
        return h != null && h->Tag == tag;
    }

    /// <summary>A script function kept for native use; nil gives null.</summary>
    public LuaFunctionRef ToFunction(int i)
    {
        var t = L.Type(i);
        if (t is LuaType.Nil or LuaType.None) return null;
        if (t != LuaType.Function) throw Bad(L, i, "function");
        return Env.RefFunction(this, i);
    }

    /// <summary>A script function as one of the callable types scripts may pass in.</summary>
    public Delegate ToDelegate(int i, Type delegateType)
    {
        var t = L.Type(i);
        if (t is LuaType.Nil or LuaType.None) return null;
        if (t == LuaType.UserData && ToObjectRaw(i) is Delegate d && delegateType.IsInstanceOfType(d)) return d;
        if (t != LuaType.Function) throw Bad(L, i, "function");
        return Env.DelegateFor(this, i, delegateType);
    }

    /// <summary>A Lua sequence (1..n) as a native array.</summary>
    public Array ToArray(int i, Type elementType)
    {
        i = L.AbsIndex(i);
        int n = (int)L.RawLen(i);
        var arr = Array.CreateInstance(elementType, n);
        for (int k = 0; k < n; k++)
        {
            L.RawGetInteger(i, k + 1);
            try { arr.SetValue(ConvertTop(elementType), k); }
            finally { L.Pop(1); }
        }
        return arr;
    }

    private object ConvertTop(Type type)
    {
        if (type == typeof(string)) return ToStr(-1);
        if (type == typeof(int)) return ToInt(-1);
        if (type == typeof(long)) return ToLong(-1);
        if (type == typeof(float)) return ToFloat(-1);
        if (type == typeof(double)) return ToDouble(-1);
        if (type == typeof(bool)) return ToBool(-1);
        if (type == typeof(object)) return ToAny(-1);
        if (type == typeof(Vector3)) return ToVector3(-1);
        if (type == typeof(Vector2)) return ToVector2(-1);
        return ToObject(-1, type);
    }
}
