using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Shell.Platform.Lua;

/// <summary>
/// One Lua state with the bridge installed: UTF-8 texts, the 5.3 compatibility prelude, the bound
/// native types, a custom loader, built-in modules, typed access to globals and the periodic tick.
/// Everything runs on the main loop.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private readonly LuaState main;
    private readonly IntPtr mainHandle;
    private readonly LuaStack mainStack;
    // The Lua thread running native code now (zero: none); a handle, so setting it costs no write barrier.
    private IntPtr current;
    private readonly Dictionary<IntPtr, LuaStack> threads = new();
    // Every delegate handed to the native side lives as long as the state.
    private readonly List<LuaFunction> keepAlive = new();
    private readonly ConcurrentQueue<int> unrefQueue = new();
    private readonly int bridgeRef;
    // Host calls into the state under way; a Dispose asked for meanwhile (a script destroying its own
    // host) closes the state when the outermost one has returned, never under running Lua code.
    private int running;
    private bool closePending;
    // Lua states are not thread-safe: a worker finishing something must post to the main loop.
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private readonly int ownerKey = ThreadKey;
    // A number per thread that reads as a plain thread-local field; the runtime's thread id is a call,
    // a tenth of a host call's cost.
    [ThreadStatic] private static int threadKey;
    private static int lastThreadKey;
    private static int ThreadKey
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => threadKey != 0 ? threadKey : threadKey = Interlocked.Increment(ref lastThreadKey);
    }

    internal readonly ObjectHandles Handles = new();

    /// <summary>Script time by kind of call, for the profiler overlay; off unless switched on.</summary>
    public ScriptProfile Profile { get; } = new();
    internal int ObjectCacheRef { get; }
    internal int TracebackRef { get; }

    public BindingSet Bindings { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>Where script errors go (with their traceback).</summary>
    public Action<string> ErrorSink { get; set; } = message => EngineLog.Error("LuaException: " + message);

    public LuaEnv(Action<BindingSet> extraBindings = null)
    {
        main = new LuaState(true) { Encoding = Encoding.UTF8 };
        // The state's own finaliser would close it on the finaliser thread, after the delegates its
        // userdata finalisers call may already be collected (the process aborts): an environment
        // dropped without Dispose leaks its state instead.
        GC.SuppressFinalize(main);
        mainHandle = main.Handle;
        mainStack = new LuaStack(main, this);

        if (main.LoadString(BridgePrelude.Text, "=bridge") != LuaStatus.OK) throw new InvalidOperationException(main.ToString(-1, false));
        if (main.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(main.ToString(-1, false));
        bridgeRef = main.Ref(LuaRegistry.Index);

        PushBridge("traceback");
        TracebackRef = main.Ref(LuaRegistry.Index);

        main.NewTable();
        main.NewTable();
        main.PushString("v");
        main.SetField(-2, "__mode");
        main.SetMetaTable(-2);
        ObjectCacheRef = main.Ref(LuaRegistry.Index);

        if (main.LoadString(CompatPrelude.Text, "=compat") != LuaStatus.OK || main.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(main.ToString(-1, false));

        InstallLimits();
        Bindings = BindingCatalog.Build(extraBindings);
        InstallBindings();

        // The traceback handler stays at the bottom of the main stack: outermost host calls use it in place.
        if (main.GetTop() != 0) throw new InvalidOperationException("the bridge set-up left values on the stack");
        main.RawGetInteger(LuaRegistry.Index, TracebackRef);
    }

    /// <summary>Where the main stack keeps the traceback handler, valid for outermost host calls.</summary>
    internal const int OuterHandler = 1;

    /// <summary>The stack of the thread that is running native code now, else the main one.</summary>
    internal LuaStack CallStack
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => current == IntPtr.Zero || current == mainHandle ? mainStack : StackOf(current);
    }

    public LuaStack MainStack => mainStack;

    /// <summary>Starts a host call into the state; false when it is gone. Pair with <see cref="Leave"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Enter()
    {
        if (IsDisposed) return false;
        if (!OnOwnerThread)
        {
            ReportError(WrongThread());
            return false;
        }
        if (running++ == 0)
        {
            Profile.EnterOutermost();
            StartClock();
        }
        return true;
    }

    private bool OnOwnerThread => ThreadKey == ownerKey;

    /// <summary>Whether the host call just entered is the outermost one (no script or native below it).</summary>
    internal bool IsOutermost => running == 1;

    private string WrongThread() =>
        $"script call refused on thread {Environment.CurrentManagedThreadId}: the script environment belongs to thread {ownerThread} (the main loop)";

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Leave()
    {
        if (--running != 0) return;
        StopClock();
        Profile.LeaveOutermost();
        if (closePending) Close();
    }

    private void EnterOrThrow()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv));
        if (!Enter()) throw new InvalidOperationException(WrongThread());
    }

    private LuaStack StackOf(IntPtr l)
    {
        if (l == mainHandle) return mainStack;
        if (!threads.TryGetValue(l, out var s)) threads[l] = s = new LuaStack(LuaState.FromIntPtr(l), this);
        return s;
    }

    private void PushBridge(string field) => PushBridge(main, field);

    private void PushBridge(LuaState l, string field)
    {
        l.RawGetInteger(LuaRegistry.Index, bridgeRef);
        l.PushString(field);
        l.RawGet(-2);
        l.Remove(-2);
    }

    /// <summary>Pushes a table of native functions (a built-in module's contents) onto the stack.</summary>
    public void PushFunctionTable(LuaStack s, IEnumerable<(string Name, NativeFn Fn, int Results)> functions)
    {
        var l = s.L;
        l.NewTable();
        foreach (var (name, fn, results) in functions)
        {
            l.PushString(name);
            PushWrapped(l, fn, results);
            l.RawSet(-3);
        }
    }

    private void PushGlobals(LuaState l) => l.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);

    // ---- the operations the host needs ----

    /// <summary>Adds the loader that serves <c>require</c> (after the built-in modules).</summary>
    public void AddLoader(CustomLoader loader)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv));
        NativeFn searcher = s =>
        {
            string name = s.ToStr(1);
            var bytes = loader(ref name);
            if (bytes == null)
            {
                s.Push("\n\tno script '" + name + "' in the script table");
                return 1;
            }
            if (s.L.LoadBuffer(bytes, "@" + name) != LuaStatus.OK) throw new LuaScriptException(s.L.ToString(-1, false));
            s.Push(name);
            return 2;
        };
        PushBridge("install_searcher");
        PushWrapped(searcher, -1);
        CallSetup(1);
    }

    /// <summary>Registers a module that <c>require(name)</c> builds with a native opener.</summary>
    public void AddBuildin(string name, NativeFn opener)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv));
        PushBridge("preload");
        main.PushString(name);
        PushWrapped(opener, 1);
        CallSetup(2);
    }

    private void CallSetup(int args)
    {
        if (main.PCall(args, 0, 0) != LuaStatus.OK)
        {
            var m = main.ToString(-1, false);
            main.Pop(1);
            throw new InvalidOperationException(m);
        }
    }

    /// <summary>Runs a chunk; an error is logged with its traceback and gives false.</summary>
    public bool DoString(string text, string chunkName = "chunk")
    {
        if (!Enter()) return false;
        string message = null;
        try
        {
            var l = CallStack.L;
            int top = l.GetTop();
            l.RawGetInteger(LuaRegistry.Index, TracebackRef);
            var status = l.LoadString(text, chunkName);
            if (status == LuaStatus.OK) status = ProtectedCall(l, 0, 0, top + 1);
            if (status != LuaStatus.OK) message = l.ToString(-1, false) ?? status.ToString();
            l.SetTop(top);
        }
        finally
        {
            Leave();
        }
        if (message == null) return true;
        ReportError(message);
        return false;
    }

    /// <summary>Runs a chunk and converts its first result; a script error is thrown (tools and tests).</summary>
    public T Eval<T>(string text, string chunkName = "eval")
    {
        EnterOrThrow();
        var s = CallStack;
        var l = s.L;
        int top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, TracebackRef);
            var status = l.LoadString(text, chunkName);
            if (status == LuaStatus.OK) status = ProtectedCall(l, 0, 1, top + 1);
            if (status != LuaStatus.OK) throw new LuaScriptException(l.ToString(-1, false));
            return s.To<T>(-1);
        }
        finally
        {
            l.SetTop(top);
            Leave();
        }
    }

    /// <summary>A global function held for native calls, or null when the global is not a function.</summary>
    public LuaFunctionRef GetFunction(string name)
    {
        if (!Enter()) return null;
        try
        {
            var l = CallStack.L;
            PushGlobals(l);
            l.PushString(name);
            var t = l.RawGet(-2);
            if (t != LuaType.Function)
            {
                l.Pop(2);
                return null;
            }
            int r = l.Ref(LuaRegistry.Index);
            l.Pop(1);
            return new LuaFunctionRef(this, r);
        }
        finally
        {
            Leave();
        }
    }

    /// <summary>A global as a typed callable (one of the registered callable types), or null when absent.</summary>
    public T GetFunction<T>(string name) where T : Delegate
    {
        var make = CallableTypes.Find(typeof(T)) ?? throw new ArgumentException($"{typeof(T).Name} is not a callable type");
        var f = GetFunction(name);
        return f == null ? null : (T)make(f);
    }

    /// <summary>Fetches a global function and calls it with no arguments; failures are thrown.</summary>
    public void CallGlobal(string name)
    {
        if (!Enter()) throw new LuaScriptException("the script environment is gone");
        try
        {
            var l = CallStack.L;
            PushGlobals(l);
            l.PushString(name);
            var t = l.RawGet(-2);
            l.Pop(2);
            if (t != LuaType.Function) throw new LuaScriptException($"global '{name}' is not a function ({l.TypeName(t)})");
            using var f = GetFunction(name) ?? throw new LuaScriptException("the script environment is gone");
            f.CallOrThrow();
        }
        finally
        {
            Leave();
        }
    }

    public void SetGlobal(string name, object value)
    {
        EnterOrThrow();
        var s = CallStack;
        int top = s.L.GetTop();
        try
        {
            PushGlobals(s.L);
            s.L.PushString(name);
            s.PushObject(value);
            s.L.RawSet(-3);
        }
        finally
        {
            s.L.SetTop(top);
            Leave();
        }
    }

    /// <summary>The periodic maintenance step: an incremental collection step, then native objects
    /// and function references that scripts no longer hold are released.</summary>
    public void Tick()
    {
        if (!Enter()) return;
        try
        {
            main.GarbageCollector(LuaGC.Step, 0);
            ReleaseUnreferenced();
        }
        finally
        {
            Leave();
        }
    }

    /// <summary>Frees handles of finalised userdata and queued function references; returns the handles freed.</summary>
    public int ReleaseUnreferenced()
    {
        if (!Enter()) return 0;
        try { return ReleaseNow(CallStack.L); }
        finally { Leave(); }
    }

    private int ReleaseNow(LuaState l)
    {
        while (unrefQueue.TryDequeue(out int r)) l.Unref(LuaRegistry.Index, r);
        l.RawGetInteger(LuaRegistry.Index, ObjectCacheRef);
        int n = Handles.ReleaseFinalized(h =>
        {
            bool pushedAgain = l.RawGetInteger(-1, h) != LuaType.Nil;
            l.Pop(1);
            return pushedAgain;
        });
        l.Pop(1);
        if (threads.Count > 256) threads.Clear();
        return n;
    }

    /// <summary>Native objects currently held for scripts.</summary>
    public int LiveObjectCount => Handles.Count;

    /// <summary>A full collection (tests and tools).</summary>
    public void FullCollect()
    {
        if (!Enter()) return;
        try { main.GarbageCollector(LuaGC.Collect, 0); }
        finally { Leave(); }
    }

    internal LuaFunctionRef RefFunction(LuaStack s, int i)
    {
        s.L.PushCopy(i);
        return new LuaFunctionRef(this, s.L.Ref(LuaRegistry.Index));
    }

    internal void Unref(int reference)
    {
        if (IsDisposed) return;
        if (OnOwnerThread) CallStack.L.Unref(LuaRegistry.Index, reference);
        else unrefQueue.Enqueue(reference);
    }

    internal void QueueUnref(int reference)
    {
        if (!IsDisposed) unrefQueue.Enqueue(reference);
    }

    internal void ReportError(string message)
    {
        try { ErrorSink?.Invoke(message); }
        catch (Exception e) { EngineConsole.Exception(e); }
    }

    /// <summary>Closes the state; asked for while scripts run (by a native they called), the state
    /// closes once the host call that runs them returns.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (running > 0) closePending = true;
        else Close();
    }

    private void Close()
    {
        closePending = false;
        current = IntPtr.Zero;
        main.Close();
        FreeLimits();
        Handles.Clear();
        threads.Clear();
        keepAlive.Clear();
    }
}
