/*
 * Turns native values into Lua values; each push leaves exactly one value on the stack, which
 * callers such as LuaFunctionRef rely on when they count arguments. The generic Push picks an
 * overload from the static type and hands other types to PushObject, which tests the run-time
 * type. Numbers, booleans and strings become plain Lua values, vectors and similar structs are
 * copied into userdata, and remaining objects go through PushHandle, which shares the handle table
 * and the weak object cache with LuaEnv's release step.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using KeraLua;

namespace Shell.Platform.Lua;

public sealed unsafe partial class LuaStack
{
    // Numbers, booleans and nil need no allocation: pushed without KeraLua's wrappers.
    public void PushNil() => LuaApi.lua_pushnil(H);
    public void Push(bool v) => LuaApi.lua_pushboolean(H, v ? 1 : 0);
    public void Push(int v) => LuaApi.lua_pushinteger(H, v);
    public void Push(long v) => LuaApi.lua_pushinteger(H, v);
    public void Push(double v) => LuaApi.lua_pushnumber(H, v);
    public void Push(string v) { if (v == null) L.PushNil(); else L.PushString(v); }

    /// <summary>Bytes go to scripts as a Lua string (binary-safe, no userdata).</summary>
    public void Push(byte[] v) { if (v == null) L.PushNil(); else L.PushBuffer(v); }

    /// <summary>Bytes copied straight from native or managed memory into a new Lua string.</summary>
    public void Push(ReadOnlySpan<byte> v)
    {
        // An empty span pins to a null pointer with length 0, which Lua accepts: the script gets
        // an empty string, where a null array gives nil.
        fixed (byte* p = v) LuaApi.lua_pushlstring(H, p, (nuint)v.Length);
    }

    public void Push(Vector2 v) => PushValue(v, ValueTag.Vector2);
    public void Push(Vector3 v) => PushValue(v, ValueTag.Vector3);
    public void Push(Quaternion v) => PushValue(v, ValueTag.Quaternion);
    public void Push(Color v) => PushValue(v, ValueTag.Color);
    public void Push(Rect v) => PushValue(v, ValueTag.Rect);

    /// <summary>
    /// Lays the value directly behind its header in one userdata block. Scripts hold a copy, so
    /// changing it leaves the host's value alone. SetMetaTable pops the metatable, leaving the
    /// userdata on top.
    /// </summary>
    private void PushValue<T>(T v, ValueTag tag) where T : unmanaged
    {
        var h = (UserDataHeader*)L.NewUserData(sizeof(UserDataHeader) + sizeof(T));
        h->Magic = UserDataHeader.OurMagic;
        h->Tag = tag;
        *(T*)(h + 1) = v;
        L.RawGetInteger(LuaRegistry.Index, Env.ValueMetatable(tag));
        L.SetMetaTable(-2);
    }

    // Inlined: each instantiation folds to the one push its type needs.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T v)
    {
        // Unsafe.As reinterprets the bits without boxing, which is valid only because the type
        // test before it matched exactly.
        if (typeof(T) == typeof(int)) { Push(Unsafe.As<T, int>(ref v)); return; }
        if (typeof(T) == typeof(float)) { Push((double)Unsafe.As<T, float>(ref v)); return; }
        if (typeof(T) == typeof(double)) { Push(Unsafe.As<T, double>(ref v)); return; }
        if (typeof(T) == typeof(bool)) { Push(Unsafe.As<T, bool>(ref v)); return; }
        if (typeof(T) == typeof(long)) { Push(Unsafe.As<T, long>(ref v)); return; }
        if (typeof(T) == typeof(byte)) { Push((long)Unsafe.As<T, byte>(ref v)); return; }
        if (typeof(T) == typeof(short)) { Push((long)Unsafe.As<T, short>(ref v)); return; }
        // Widened to long first, so 4294967295 stays positive instead of turning into -1.
        if (typeof(T) == typeof(uint)) { Push((long)Unsafe.As<T, uint>(ref v)); return; }
        if (typeof(T) == typeof(Vector3)) { Push(Unsafe.As<T, Vector3>(ref v)); return; }
        if (typeof(T) == typeof(Vector2)) { Push(Unsafe.As<T, Vector2>(ref v)); return; }
        if (typeof(T) == typeof(Quaternion)) { Push(Unsafe.As<T, Quaternion>(ref v)); return; }
        if (typeof(T) == typeof(Color)) { Push(Unsafe.As<T, Color>(ref v)); return; }
        if (typeof(T) == typeof(Rect)) { Push(Unsafe.As<T, Rect>(ref v)); return; }
        if (typeof(T).IsEnum) { L.PushInteger(EnumToLong(v)); return; }
        if (typeof(T) == typeof(string)) { Push(Unsafe.As<T, string>(ref v)); return; }
        if (typeof(T) == typeof(byte[])) { Push(Unsafe.As<T, byte[]>(ref v)); return; }
        // Reached by types not listed above, including T = object: a boxed int still arrives as a
        // Lua integer.
        PushObject(v);
    }

    private static long EnumToLong<T>(T v) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref v),
        2 => Unsafe.As<T, short>(ref v),
        4 => Unsafe.As<T, int>(ref v),
        _ => Unsafe.As<T, long>(ref v),
    };

    /// <summary>Any native value. Destroyed engine objects read as nil, as scripts expect of them.</summary>
    public void PushObject(object o)
    {
        switch (o)
        {
            case null: L.PushNil(); return;
            case EngineObject e when e.IsDestroyed: L.PushNil(); return;
            case string s: L.PushString(s); return;
            case bool b: L.PushBoolean(b); return;
            case int n: L.PushInteger(n); return;
            case long n: L.PushInteger(n); return;
            case float f: L.PushNumber(f); return;
            case double d: L.PushNumber(d); return;
            case byte n: L.PushInteger(n); return;
            case short n: L.PushInteger(n); return;
            case uint n: L.PushInteger(n); return;
            // A boxed enum does not match the integer cases above, so it needs its own.
            case Enum en: L.PushInteger(Convert.ToInt64(en)); return;
            case Vector3 v: Push(v); return;
            case Vector2 v: Push(v); return;
            case Quaternion q: Push(q); return;
            case Color c: Push(c); return;
            case Rect r: Push(r); return;
            case byte[] bytes: L.PushBuffer(bytes); return;
            case LuaFunctionRef f: f.PushSelf(this); return;
            // A delegate that stands for a script function goes back as that function; any other
            // delegate leaves the switch and becomes a handle.
            case Delegate d when Env.ScriptFunctionOf(d) is { } lf: lf.PushSelf(this); return;
        }
        PushHandle(o);
    }

    /// <summary>The innermost game-script line running now ("Lobby:42"), past the bridge's own
    /// wrappers; "host" when no script is running.</summary>
    private string ScriptLocation()
    {
        // Level 1 is the caller of the running function. Levels without line information give an
        // empty text and are skipped; "Lobby:42: " is trimmed to "Lobby:42".
        for (int level = 1; level <= 6; level++)
        {
            L.Where(level);
            var where = L.ToString(-1, false);
            L.Pop(1);
            if (string.IsNullOrEmpty(where) || IsBridgeChunk(where)) continue;
            return where.TrimEnd(':', ' ');
        }
        return "host";
    }

    // The bridge's own chunks: its prelude, the wrappers that raise native errors, the compatibility prelude.
    private static bool IsBridgeChunk(string where) =>
        where.StartsWith("bridge:", StringComparison.Ordinal) || where.StartsWith("wrap:", StringComparison.Ordinal) ||
        where.StartsWith("compat:", StringComparison.Ordinal);

    /// <summary>
    /// While its userdata lives, an object pushed twice yields the same one, so scripts can compare
    /// it or use it as a table key.
    /// </summary>
    private void PushHandle(object o)
    {
        var env = Env;
        var handles = env.Handles;
        L.RawGetInteger(LuaRegistry.Index, env.ObjectCacheRef);
        if (handles.TryGet(o, out int h))
        {
            if (L.RawGetInteger(-1, h) == LuaType.UserData)
            {
                L.Remove(-2);
                return;
            }
            // The handle outlived its collected userdata. Drop the nil and build a new userdata
            // under the same handle; the cache entry stored below tells ReleaseNow that it is in
            // use again.
            L.Pop(1);
        }
        else
        {
            h = handles.Add(o);
            if (handles.TracksOrigins) handles.SetOrigin(h, ScriptLocation());
        }
        var p = (UserDataHeader*)L.NewUserData(sizeof(UserDataHeader) + 2 * sizeof(int));
        p->Magic = UserDataHeader.OurMagic;
        p->Tag = ValueTag.Object;
        ((int*)(p + 1))[0] = h;
        ((int*)(p + 1))[1] = handles.Generation(h);
        L.RawGetInteger(LuaRegistry.Index, env.MetatableFor(o.GetType()));
        L.SetMetaTable(-2);
        // The stack is cache, userdata, copy: the store pops the copy, then Remove takes out the
        // cache table.
        L.PushCopy(-1);
        L.RawSetInteger(-3, h);
        L.Remove(-2);
    }
}
