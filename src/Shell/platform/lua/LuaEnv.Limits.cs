using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Shell.Platform.Lua;

/// <summary>
/// The two limits that keep a broken script from taking the process with it: a watchdog that stops
/// a host call running longer than <see cref="TimeLimit"/>, and a cap on the state's memory. Both
/// make Lua raise its own error from Lua code, never across a .NET frame.
/// </summary>
public sealed unsafe partial class LuaEnv
{
    /// <summary>Defaults; the host's extra settings "script_time_limit_seconds" and "lua_memory_limit_mb" override them (0 turns a limit off).</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(5);
    public const long DefaultMemoryLimit = 1L << 30;

    private const int MaskCount = 8;
    private static readonly TimeSpan WatchdogPeriod = TimeSpan.FromMilliseconds(100);

    // The Lua side: "stop" is the hook every thread registers (disarmed); the watchdog arms it from its
    // own thread, which the hook API allows. Resumes are tracked so a loop inside a coroutine is reached too.
    private const string WatchdogText = @"
local overdue, enter, leave = ...
local sethook, create, resume, close = debug.sethook, coroutine.create, coroutine.resume, coroutine.close
local function stop()
  local stopped = overdue()
  if stopped then error(stopped, 2) end
  sethook(stop, '', 0)
end
local function left(...) leave() return ... end
local function unwrap(co, ok, ...)
  if ok then return ... end
  local e = ...
  close(co)
  error(e, type(e) == 'string' and 2 or 0)
end
coroutine.create = function(f) local co = create(f) sethook(co, stop, '', 0) return co end
coroutine.resume = function(co, ...) enter(co) return left(resume(co, ...)) end
coroutine.wrap = function(f)
  local co = coroutine.create(f)
  return function(...) return unwrap(co, coroutine.resume(co, ...)) end
end
sethook(stop, '', 1 << 30)";

    [StructLayout(LayoutKind.Sequential)]
    private struct AllocState
    {
        public IntPtr Inner, InnerUd;
        public long Used, Cap;
        // Allocations may fail only while Lua code runs under a protected call the host made, with no
        // native frame above it: there Lua's memory error unwinds through Lua and C frames alone.
        public int MayFail;
    }

    private AllocState* alloc;
    private IntPtr stopHook;
    private long limitTicks, deadline;
    private int armed;
    private Timer watchdog;
    private readonly List<IntPtr> resumed = new();

    /// <summary>Longest one host call may run scripts; zero for no limit.</summary>
    public TimeSpan TimeLimit
    {
        get => TimeSpan.FromSeconds((double)limitTicks / Stopwatch.Frequency);
        set => limitTicks = value <= TimeSpan.Zero ? 0 : (long)(value.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>The most bytes the state may hold; zero for no limit.</summary>
    public long MemoryLimit
    {
        get => alloc->Cap == long.MaxValue ? 0 : alloc->Cap;
        set => alloc->Cap = value <= 0 ? long.MaxValue : value;
    }

    /// <summary>Bytes the state holds now.</summary>
    public long MemoryUsed => alloc->Used;

    private void InstallLimits()
    {
        alloc = (AllocState*)NativeMemory.AllocZeroed((nuint)sizeof(AllocState));
        IntPtr ud;
        alloc->Inner = lua_getallocf(mainHandle, &ud);
        alloc->InnerUd = ud;
        alloc->Used = main.GarbageCollector(LuaGC.Count, 0) * 1024L + main.GarbageCollector((LuaGC)4, 0);
        var extra = Engine.Current?.Options.Extra;
        MemoryLimit = Setting(extra, "lua_memory_limit_mb", out var mb) ? (long)(mb * (1 << 20)) : DefaultMemoryLimit;
        TimeLimit = Setting(extra, "script_time_limit_seconds", out var seconds) ? TimeSpan.FromSeconds(seconds) : DefaultTimeLimit;
        lua_setallocf(mainHandle, &CappedAlloc, (IntPtr)alloc);

        if (main.LoadString(WatchdogText, "=watchdog") != LuaStatus.OK) throw new InvalidOperationException(main.ToString(-1, false));
        main.PushCFunction(Keep(l =>
        {
            long due = Volatile.Read(ref deadline);
            var state = LuaState.FromIntPtr(l);
            if (due != 0 && Stopwatch.GetTimestamp() > due) state.PushString(StopMessage);
            else state.PushNil();
            return 1;
        }));
        main.PushCFunction(Keep(l =>
        {
            var co = LuaState.FromIntPtr(l).ToThread(1);
            lock (resumed) resumed.Add(co?.Handle ?? IntPtr.Zero);
            if (Volatile.Read(ref armed) != 0 && co != null) lua_sethook(co.Handle, stopHook, MaskCount, 1);
            return 0;
        }));
        main.PushCFunction(Keep(_ =>
        {
            lock (resumed) if (resumed.Count > 0) resumed.RemoveAt(resumed.Count - 1);
            return 0;
        }));
        if (main.PCall(3, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(main.ToString(-1, false));
        stopHook = lua_gethook(mainHandle);
        lua_sethook(mainHandle, IntPtr.Zero, 0, 0);
        watchdog = new Timer(_ => Watch(), null, WatchdogPeriod, WatchdogPeriod);
    }

    private string StopMessage => "script stopped: it ran longer than " + TimeLimit.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s in one call";

    private static bool Setting(Dictionary<string, string> extra, string key, out double value)
    {
        value = 0;
        return extra != null && extra.TryGetValue(key, out var text)
            && double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value) && value >= 0;
    }

    private LuaFunction Keep(LuaFunction f)
    {
        keepAlive.Add(f);
        return f;
    }

    /// <summary>On the watchdog's thread: arms the hook of every thread under way once the call is overdue.</summary>
    private void Watch()
    {
        long due = Volatile.Read(ref deadline);
        if (due == 0 || Stopwatch.GetTimestamp() < due || Volatile.Read(ref armed) != 0) return;
        lock (resumed)
        {
            if (IsDisposed || Volatile.Read(ref deadline) != due) return;
            Volatile.Write(ref armed, 1);
            lua_sethook(mainHandle, stopHook, MaskCount, 1);
            foreach (var co in resumed) if (co != IntPtr.Zero) lua_sethook(co, stopHook, MaskCount, 1);
        }
    }

    private void StartClock()
    {
        if (limitTicks > 0) Volatile.Write(ref deadline, Stopwatch.GetTimestamp() + limitTicks);
    }

    private void StopClock()
    {
        Volatile.Write(ref deadline, 0);
        if (Volatile.Read(ref armed) == 0) return;
        // A thread that was armed and is still alive disarms itself on its next hook call (it is not overdue then).
        lock (resumed)
        {
            Volatile.Write(ref armed, 0);
            lua_sethook(mainHandle, IntPtr.Zero, 0, 0);
        }
    }

    /// <summary>A protected call of script code: the one place its allocations may fail.</summary>
    internal LuaStatus ProtectedCall(LuaState l, int args, int results, int handler)
    {
        int saved = alloc->MayFail;
        alloc->MayFail = 1;
        try { return l.PCall(args, results, handler); }
        finally { alloc->MayFail = saved; }
    }

    /// <summary>Brackets a native function called from Lua: nothing it allocates may fail under it.</summary>
    private int EnterNative()
    {
        int saved = alloc->MayFail;
        alloc->MayFail = 0;
        return saved;
    }

    private void LeaveNative(int saved) => alloc->MayFail = saved;

    private void FreeLimits()
    {
        watchdog?.Dispose();
        lock (resumed) resumed.Clear();
        if (alloc != null) NativeMemory.Free(alloc);
        alloc = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static IntPtr CappedAlloc(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var a = (AllocState*)ud;
        long grow = (long)nsize - (ptr == IntPtr.Zero ? 0 : (long)osize);
        // Lua then collects in an emergency and, still short, raises "not enough memory" itself.
        if (grow > 0 && a->MayFail != 0 && a->Used + grow > a->Cap) return IntPtr.Zero;
        var p = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)a->Inner)(a->InnerUd, ptr, osize, nsize);
        if (p != IntPtr.Zero || nsize == 0) a->Used += grow;
        return p;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_getallocf(IntPtr l, IntPtr* ud);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setallocf(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr> f, IntPtr ud);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_sethook(IntPtr l, IntPtr f, int mask, int count);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_gethook(IntPtr l);
}
