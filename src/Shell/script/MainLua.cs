using System.Text;
using Shell.Boot;
using Shell.Net;
using Shell.Platform.Lua;
using Shell.Sdk;
using Shell.Resources;

namespace Shell.Script;

/// <summary>
/// Owns the client's Lua environment: serves require from <see cref="LuaDic"/>, runs "LuaStart",
/// binds the script globals once and forwards frames, late steps, pause, exit, game messages and
/// SDK callbacks to them.
/// </summary>
public sealed class MainLua : SingletonBehaviour<MainLua>
{
    public const int TickInterval = 100;

    /// <summary>Script name → text, filled by the catalogue from the script bundles; each text is served once.</summary>
    public static Dictionary<string, string> LuaDic
    {
        get => luaDic;
        set => luaDic = value ?? new LuaDic();
    }

    private static Dictionary<string, string> luaDic = new LuaDic();

    /// <summary>When set before the host starts, scripts come from this source folder instead of the
    /// script table, and saved files are reloaded while the client runs (working on scripts).</summary>
    public static DevScriptFolder DevScripts { get; set; }

    /// <summary>When set before the host starts, every native object scripts take is recorded with
    /// the script line that took it, from the first script on (the handle report).</summary>
    public static bool TrackHandleOrigins { get; set; }

    /// <summary>The last failed live reload ("module: error"), until a reload succeeds; for the window's overlay.</summary>
    public string LastReloadError { get; private set; }

    public LuaEnv luaEnv;
    private UpdateD updateFunc;
    private Action onDestroyFunc;
    private Action lateUpdateFunc;
    private LuaFunctionRef listenerTocFunc;
    private IosCallBackD iosCallBackFunc;
    private ApplicationPauseCallBackD applicationPauseFunc;
    private AndroidCallBackD _androidCallBack;
    public SendClientCmdD sendClientCmdFunc;
    private int tickCounter;
    private GameMessageSink gameMessages;

    protected override void OnSingletonAwake()
    {
        // Game messages and native script callbacks reach this host while it runs.
        NetSeams.GameMessages = gameMessages = ListenerToc;
        SdkSeams.AndroidBackLua = AndroidCallBack;
        SdkSeams.IosBackLua = IosCallBack;
        luaEnv = new LuaEnv { TrackHandleOrigins = TrackHandleOrigins };
        var dev = DevScripts;
        if (dev != null)
        {
            Log.Warn("scripts served from " + dev.Folder + ", not the script bundles; saved files are reloaded");
            luaEnv.AddLoader((ref string name) => dev.Load(name));
        }
        else luaEnv.AddLoader(LoadLuaFile);
        luaEnv.AddBuildin("astar", AStarModule.Open);
        luaEnv.DoString("require 'LuaStart'", "chunk");
        BindGlobals();
    }

    private void BindGlobals()
    {
        updateFunc = luaEnv.GetFunction<UpdateD>("Update");
        onDestroyFunc = luaEnv.GetFunction<Action>("ondestroy");
        lateUpdateFunc = luaEnv.GetFunction<Action>("LateUpdate");
        listenerTocFunc?.Dispose();
        listenerTocFunc = luaEnv.GetFunction("ListenerToc");
        iosCallBackFunc = luaEnv.GetFunction<IosCallBackD>("IosCallBack");
        applicationPauseFunc = luaEnv.GetFunction<ApplicationPauseCallBackD>("ApplicationPause");
        _androidCallBack = luaEnv.GetFunction<AndroidCallBackD>("AndroidCallBack");
        // Not one of the seven: scripts that want console commands define "SendClientCmd".
        sendClientCmdFunc = luaEnv.GetFunction<SendClientCmdD>("SendClientCmd");
    }

    /// <summary>The loader: takes the text stored under exactly this name out of the table.</summary>
    private static byte[] LoadLuaFile(ref string name)
    {
        if (name == null || !LuaDic.Remove(name, out var text) || text == null) return null;
        return ScriptBytes(text);
    }

    /// <summary>A script text as the compiler takes it: UTF-8 without a leading byte-order mark.</summary>
    private static byte[] ScriptBytes(string text) =>
        Encoding.UTF8.GetBytes(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text);

    protected internal override void Update()
    {
        if (DevScripts != null) ReloadChanged(DevScripts);
        var profile = luaEnv?.Profile;
        long start = profile?.Start() ?? 0;
        updateFunc?.Invoke(Time.time, Time.realtimeSinceStartup, Time.deltaTime);
        profile?.Stop(ScriptCall.Update, start);
        if (++tickCounter >= TickInterval)
        {
            luaEnv?.Tick();
            tickCounter = 0;
        }
    }

    protected internal override void LateUpdate()
    {
        var profile = luaEnv?.Profile;
        long start = profile?.Start() ?? 0;
        lateUpdateFunc?.Invoke();
        profile?.Stop(ScriptCall.LateUpdate, start);
    }

    protected internal override void OnApplicationPause(bool paused) => applicationPauseFunc?.Invoke(paused);

    protected internal override void OnApplicationQuit() => DestroyGame();

    public void ListenerToc(byte[] bytes, byte socketType) => ListenerToc(bytes.AsSpan(), socketType);

    /// <summary>A game message read in place (the receive buffer): the script gets it as a Lua string.</summary>
    public void ListenerToc(ReadOnlySpan<byte> bytes, byte socketType)
    {
        var f = listenerTocFunc;
        if (f == null) return;
        var profile = luaEnv?.Profile;
        long start = profile?.Start() ?? 0;
        f.Call(bytes, socketType);
        profile?.Stop(ScriptCall.ListenerToc, start);
    }

    /// <summary>Runs every saved module again; a module that fails keeps its old code and the error
    /// stays on show until a reload succeeds.</summary>
    private void ReloadChanged(DevScriptFolder dev)
    {
        foreach (var name in dev.TakeChanged())
        {
            var text = dev.Load(name);
            if (text != null) ReloadModule(name, text);
        }
    }

    /// <summary>
    /// Runs the modules whose texts a hot update changed again (their new texts are in the script
    /// table); modules never required keep their new text there for the first require. Returns the
    /// names that run new code now.
    /// </summary>
    public IReadOnlyList<string> ReloadUpdatedModules(IEnumerable<string> names)
    {
        var reloaded = new List<string>();
        foreach (var name in names)
            if (LuaDic.TryGetValue(name, out var text) && text != null && ReloadModule(name, ScriptBytes(text)))
                reloaded.Add(name);
        return reloaded;
    }

    /// <summary>One module again from new text; the globals the host calls are bound afresh, since a
    /// reloaded main script defines new functions, and the scripts' "OnScriptReload" hears the name.</summary>
    private bool ReloadModule(string name, byte[] text)
    {
        if (luaEnv == null) return false;
        var error = luaEnv.ReloadModule(name, text);
        if (error == "not loaded") return false;
        if (error != null)
        {
            LastReloadError = name + ": " + error;
            Log.Error("script reload failed, the old code keeps running: " + LastReloadError);
            return false;
        }
        LastReloadError = null;
        Log.Debug("script reloaded: {0}", name);
        BindGlobals();
        using var hook = luaEnv.GetFunction("OnScriptReload");
        hook?.Call(name);
        return true;
    }

    public void AndroidCallBack(string text) => _androidCallBack?.Invoke(text);

    public void IosCallBack(string text) => iosCallBackFunc?.Invoke(text);

    public void SendClientCmd(string cmd, string p1, string p2, string p3, int type) => sendClientCmdFunc?.Invoke(cmd, p1, p2, p3, type);

    public void FirstInit()
    {
        try
        {
            if (luaEnv == null) throw new LuaScriptException("no script environment");
            luaEnv.CallGlobal("FirstInit");
            UpdateWork.ReportScriptsStarted(true, null);
        }
        catch (Exception e)
        {
            Log.Debug("FirstInit failed {0}", e.Message);
            UpdateWork.ReportScriptsStarted(false, "FirstInit failed: " + e.Message);
        }
    }

    public void DestroyGame()
    {
        try
        {
            if (luaEnv == null || luaEnv.IsDisposed) throw new LuaScriptException("no script environment");
            luaEnv.CallGlobal("DestroyGame");
        }
        catch (Exception e)
        {
            Log.Debug("DestroyGame failed {0}", e.Message);
        }
    }

    protected override void OnSingletonDestroy()
    {
        if (luaEnv == null) return; // a refused second instance never had an environment
        if (NetSeams.GameMessages == gameMessages) NetSeams.GameMessages = null;
        if (SdkSeams.AndroidBackLua == AndroidCallBack) SdkSeams.AndroidBackLua = null;
        if (SdkSeams.IosBackLua == IosCallBack) SdkSeams.IosBackLua = null;
        onDestroyFunc?.Invoke();
        updateFunc = null;
        onDestroyFunc = null;
        lateUpdateFunc = null;
        listenerTocFunc?.Dispose();
        listenerTocFunc = null;
        iosCallBackFunc = null;
        applicationPauseFunc = null;
        _androidCallBack = null;
        sendClientCmdFunc = null;
        DestroyGame();
        try { if (ResourceManager.Exists) ResourceManager.Instance.ClearLuaCallBack(); }
        catch (Exception e) { Log.Exception(e); }
        luaEnv?.Dispose();
        luaEnv = null;
    }
}
