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

    private const int HookCount = 8, HookReturn = 2;
    // A call is found overdue within one period after its limit.
    private static readonly TimeSpan WatchdogPeriod = TimeSpan.FromMilliseconds(50);

    // The Lua side: "stop" is the hook every thread registers (disarmed). The watchdog arms its count
    // event from its own thread, which the hook API allows; a failing native arms its return event so
    // its error is raised from Lua code, in the native's caller. Resumes are tracked so a loop inside
    // a coroutine is reached too.
    private const string WatchdogText = @"
local overdue, enter, leave, failed = ...
local sethook, create, resume, close = debug.sethook, coroutine.create, coroutine.resume, coroutine.close
local function stop(event)
  if event == 'return' then
    local e = failed()
    if e ~= nil then error(e, 3) end
    return
  end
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
sethook(stop, '', 1 << 30)
return stop";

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
    private long limitTicks;
    // Odd while a host call runs, bumped as each outermost one starts and ends: one field write per
    // edge, no clock read. The watchdog times how long it keeps seeing the same odd value.
    private long callEpoch;
    // The call the hooks were armed for (0: none).
    private long armedEpoch;
    // The watchdog thread's own: the epoch it saw last and when it first saw it.
    private long seenEpoch, seenAt;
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
            long epoch = Volatile.Read(ref armedEpoch);
            var state = LuaState.FromIntPtr(l);
            if (epoch != 0 && epoch == callEpoch) PushText(state, StopMessage);
            else state.PushNil();
            return 1;
        }));
        main.PushCFunction(Keep(l =>
        {
            var co = LuaState.FromIntPtr(l).ToThread(1);
            lock (resumed)
            {
                resumed.Add(co?.Handle ?? IntPtr.Zero);
                if (co != null && Armed) lua_sethook(co.Handle, stopHook, HookCount, 1);
            }
            return 0;
        }));
        main.PushCFunction(Keep(_ =>
        {
            lock (resumed) if (resumed.Count > 0) resumed.RemoveAt(resumed.Count - 1);
            return 0;
        }));
        main.PushCFunction(Keep(l =>
        {
            var state = LuaState.FromIntPtr(l);
            var message = pendingError;
            pendingError = null;
            // Called from the hook under the script's protected call: nothing here may fail to allocate.
            int mayFail = EnterNative();
            // Back to the hook the thread had: a script's own, else the watchdog's count event while
            // the call is overdue, else none.
            if (scriptHook is { } saved && saved.Thread == l)
            {
                scriptHook = null;
                RestoreScriptHook(state, saved);
            }
            else lock (resumed)
            {
                if (Armed) lua_sethook(l, stopHook, HookCount, 1);
                else lua_sethook(l, IntPtr.Zero, 0, 0);
            }
            if (message == null) state.PushNil();
            else state.PushString(message);
            LeaveNative(mayFail);
            return 1;
        }));
        if (main.PCall(4, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(main.ToString(-1, false));
        stopRef = main.Ref(LuaRegistry.Index);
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

    private bool Armed => Volatile.Read(ref armedEpoch) is var a && a != 0 && a == Volatile.Read(ref callEpoch);

    /// <summary>A text pushed from a function the hook calls: its allocation must not fail under this native frame.</summary>
    private void PushText(LuaState state, string text)
    {
        int saved = EnterNative();
        state.PushString(text);
        LeaveNative(saved);
    }

    /// <summary>Called by a native that failed, just before it returns: its return event raises the message.</summary>
    private void RaiseOnReturn(LuaState l, string message)
    {
        pendingError = message;
        TakeHookFromScript(l);
        lock (resumed) lua_sethook(l.Handle, stopHook, HookReturn | (Armed ? HookCount : 0), Armed ? 1 : 0);
    }

    // A hook a script set with debug.sethook on the thread where a native failed: the bridge's hook
    // stands in for the one return event that raises the error, then the script's comes back.
    private sealed record ScriptHook(IntPtr Thread, int Function, int Mask, int Count);
    private ScriptHook scriptHook;
    private int stopRef;
    private const string HookTable = "_HOOKKEY";

    private void TakeHookFromScript(LuaState l)
    {
        int top = l.GetTop();
        if (l.GetField(LuaRegistry.Index, HookTable) == LuaType.Table)
        {
            l.PushThread();
            l.RawGet(-2);
            l.RawGetInteger(LuaRegistry.Index, stopRef);
            if (!l.RawEqual(-1, -2))
            {
                l.Pop(1);
                int function = l.Ref(LuaRegistry.Index);
                scriptHook = new ScriptHook(l.Handle, function, lua_gethookmask(l.Handle), lua_gethookcount(l.Handle));
                l.PushThread();
                l.RawGetInteger(LuaRegistry.Index, stopRef);
                l.RawSet(-3);
            }
        }
        l.SetTop(top);
    }

    private void RestoreScriptHook(LuaState l, ScriptHook saved)
    {
        int top = l.GetTop();
        if (l.GetField(LuaRegistry.Index, HookTable) == LuaType.Table)
        {
            l.PushThread();
            l.RawGetInteger(LuaRegistry.Index, saved.Function);
            l.RawSet(-3);
        }
        l.SetTop(top);
        l.Unref(LuaRegistry.Index, saved.Function);
        lua_sethook(l.Handle, saved.Mask == 0 ? IntPtr.Zero : stopHook, saved.Mask, saved.Count);
    }

    /// <summary>On the watchdog's thread: arms the hook of every thread under way once the call is overdue.</summary>
    private void Watch()
    {
        long epoch = Volatile.Read(ref callEpoch);
        long now = Stopwatch.GetTimestamp();
        if ((epoch & 1) == 0 || epoch != seenEpoch)
        {
            seenEpoch = epoch;
            seenAt = now;
            return;
        }
        long limit = limitTicks;
        if (limit == 0 || now - seenAt < limit || Volatile.Read(ref armedEpoch) == epoch) return;
        lock (resumed)
        {
            if (IsDisposed || Volatile.Read(ref callEpoch) != epoch) return;
            Volatile.Write(ref armedEpoch, epoch);
            lua_sethook(mainHandle, stopHook, HookCount, 1);
            foreach (var co in resumed) if (co != IntPtr.Zero) lua_sethook(co, stopHook, HookCount, 1);
        }
    }

    // A hook armed just as the call ended fires once in a later call, finds it not overdue and
    // disarms itself; the watchdog arms again for a later call that is.
    private void StartClock() => callEpoch++;

    private void StopClock()
    {
        callEpoch++;
        if (Volatile.Read(ref armedEpoch) == 0) return;
        lock (resumed)
        {
            Volatile.Write(ref armedEpoch, 0);
            lua_sethook(mainHandle, IntPtr.Zero, 0, 0);
        }
    }

    /// <summary>A protected call of script code: the one place its allocations may fail.</summary>
    internal LuaStatus ProtectedCall(LuaState l, int args, int results, int handler) => (LuaStatus)ProtectedCall(l.Handle, args, results, handler);

    // No finally: nothing managed can throw through the call (natives and the allocator catch everything).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int ProtectedCall(IntPtr l, int args, int results, int handler)
    {
        int saved = alloc->MayFail;
        alloc->MayFail = 1;
        int status = LuaApi.lua_pcallk(l, args, results, handler, IntPtr.Zero, IntPtr.Zero);
        alloc->MayFail = saved;
        return status;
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
        FreeNatives();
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

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_gethookmask(IntPtr l);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_gethookcount(IntPtr l);
}
