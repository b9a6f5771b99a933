/*
 * Tests the bridges between C# and the native Android and iOS sides without a phone. A fake Java
 * runtime is installed in JavaBridge and records the calls that the two Android clients make, or
 * throws to show how failures are turned into plain return values and console errors. The later
 * tests send messages by name to a scene object, as native code does, and follow them to the
 * start-up code or the Lua host. Statics such as the runtime and the Lua table must be set before
 * the object that reads them is created or called.
 */
using Shell.Boot;
using Shell.Script;
using Shell.Sdk;

namespace Shell.Tests.Sdk;

public class NativeBridgeTests
{
    /// <summary>
    /// One object plays the runtime, the loaded class and the activity, so Calls holds static and
    /// instance calls in a single sequence.
    /// </summary>
    private sealed class FakeRuntime : IJavaRuntime, IJavaClass, IJavaObject
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Looked at after the call has been recorded, so a failing call still appears in Calls.
        /// Loading the class ignores it, which lets a client be built before its calls fail.
        /// </summary>
        public bool Fail;
        public string LoadedName;

        public IJavaClass LoadClass(string className)
        {
            LoadedName = className;
            return this;
        }

        public IJavaObject CurrentActivity() => this;

        public T CallStatic<T>(string method, params object[] args)
        {
            Calls.Add(method + "(" + string.Join(",", args) + ")");
            if (Fail) throw new JavaBridgeException("java.lang.RuntimeException: boom");
            // Serves bool, where the answer is true, and types that can hold a string. The detour
            // through object is what allows the cast to T; another value type would throw here.
            object result = typeof(T) == typeof(bool) ? true : "answer";
            return (T)result;
        }

        public void Call(string method, params object[] args)
        {
            Calls.Add(method + "(" + string.Join(",", args) + ")");
            if (Fail) throw new JavaBridgeException("no such method " + method);
        }
    }

    [Fact]
    public void Without_an_Android_runtime_the_client_logs_once_and_answers_nothing()
    {
        using var s = new SdkTestState();
        var client = new ZefSDKClientAndroid();
        var error = Assert.Single(s.Errors);
        // Only the start is compared, because the text after the line break depends on the failure
        // reported.
        Assert.StartsWith("zefsdk-kvx: KVX加载ZefAndroid报错，找不到类 com.wexa.zefsdk.tolvy.sdk.ZefSDKTolvy\n", error);
        Assert.Null(client.invoke("login", "{}"));
        Assert.False(client.isSupport("login"));
        Assert.False(client.setCallbackDefault("OnCallbackZef", "obj"));
        // Still one error: the constructor reported the missing class, and the three calls after
        // it fail quietly.
        Assert.Single(s.Errors);
    }

    [Fact]
    public void With_a_runtime_calls_reach_the_bridge_class()
    {
        using var s = new SdkTestState();
        var rt = new FakeRuntime();
        // Must come before the client is built, since its constructor loads the Java class.
        JavaBridge.Runtime = rt;
        var client = new ZefSDKClientAndroid();
        Assert.Equal(ZefSDKClientAndroid.JavaClassName, rt.LoadedName);
        Assert.Equal("answer", client.invoke("login", "{\"a\":1}"));
        Assert.True(client.isSupport("pay"));
        Assert.True(client.setCallbackDefault("OnCallbackZef", "ZefBackObj:x"));
        Assert.Equal(new[] { "invoke(login,{\"a\":1})", "isSupport(pay)", "setCallbackDefault(OnCallbackZef,ZefBackObj:x)" }, rt.Calls);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Bridge_failures_become_null_or_false_with_a_console_error()
    {
        using var s = new SdkTestState();
        var rt = new FakeRuntime { Fail = true };
        JavaBridge.Runtime = rt;
        var client = new ZefSDKClientAndroid();
        Assert.Null(client.invoke("login", "{}"));
        Assert.False(client.isSupport("pay"));
        Assert.False(client.setCallbackDefault("f", "o"));
        // Each failure is logged with the method name and the exception text. For invoke the
        // parameters are shown as dots, so their content stays out of the log.
        Assert.Equal(new[]
        {
            "zefsdk-kvx: KVX调用Zef invoke(login,...) 报错:\njava.lang.RuntimeException: boom",
            "zefsdk-kvx: KVX调用Zef isSupport(pay) 报错:\njava.lang.RuntimeException: boom",
            "zefsdk-kvx: KVX调用Zef setCallbackDefault 报错:\njava.lang.RuntimeException: boom",
        }, s.Errors);
    }

    [Fact]
    public void Older_android_bridge_calls_activity_methods_and_logs_failures()
    {
        using var s = new SdkTestState();
        Log.IsGmShowLog = true;
        var sdk = AndroidSdkZef.Instance;
        Assert.Same(sdk, AndroidSdkZef.Instance);
        // Without a runtime the call writes a log line and returns instead of throwing.
        sdk.CallSDKFun("p1"); // no runtime on the desktop
        Assert.Contains(s.Lines, l => l.Text.EndsWith("#AndroidCall # no Android runtime in this build", StringComparison.Ordinal));

        var rt = new FakeRuntime();
        // The shared instance was created before this, yet its next calls reach the new runtime,
        // so the runtime is looked up per call.
        JavaBridge.Runtime = rt;
        sdk.CallSpecialSDKFun("Share", new object[] { "a", 2 });
        // Null arguments arrive as an empty array; the fake joins its arguments and would throw on
        // null.
        sdk.AndroidCall("Ping", null);
        Assert.Equal(new[] { "Share(a,2)", "Ping()" }, rt.Calls);
        Assert.Contains(s.Lines, l => l.Text.EndsWith("#CallSDKFun funcName=Share,param=a,2", StringComparison.Ordinal));
        Assert.Equal("", sdk.GetParams(null));
    }

    /// <summary>
    /// Hands out requests that it never completes, so a started read stays at that point and
    /// Locations shows whether one was begun.
    /// </summary>
    private sealed class PendingFetcher : IFileFetcher
    {
        public readonly List<string> Locations = new();

        public FetchRequest Get(string location)
        {
            Locations.Add(location);
            return new FetchRequest(location);
        }
    }

    [Fact]
    public void Ios_messages_set_the_package_key_restart_the_packed_reading_and_set_device_facts()
    {
        using var s = new SdkTestState();
        using var d = new HeadlessDriver(new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "sdk-ios-" + Guid.NewGuid().ToString("N")) });
        // Has to be set before UpdateWork is added, because adding that component is what puts
        // both handlers on the object.
        BootSeams.AddActionHandlers = ZefBootSdk.AddActionHandlers;
        var boot = new SceneObject("UpdateWork");
        var work = boot.AddComponent<UpdateWork>();
        var fetcher = new PendingFetcher();
        work.Fetcher = fetcher;
        Assert.NotNull(boot.GetComponent<IosActionHandler>());
        Assert.NotNull(boot.GetComponent<AndroidActionHandler>());

        // Keys that are missing, out of range or not a number, an unknown command and an InitSdk
        // with too few parts. Delivery still returns true because the receiver exists, but the key
        // stays 0 and no read starts.
        foreach (var msg in new[] { "InitSdkZef", "InitSdkZef;300", "InitSdkZef;x", "Other;1", "InitSdk;m;v" })
            Assert.True(boot.SendMessage("IosBackCSharp", msg));
        Assert.Equal(0, FirstUtil.XorKey);
        Assert.Empty(fetcher.Locations);
        Assert.Equal(2, s.CountErrors("InitSdkZef: bad package key"));

        // A valid key is stored and also starts the reading, seen as the first fetched location.
        boot.SendMessage("IosBackCSharp", "InitSdkZef;7");
        Assert.Equal(7, FirstUtil.XorKey);
        Assert.NotEmpty(fetcher.Locations);

        boot.SendMessage("IosBackCSharp", "InitSdk;uuid-1;Phone;iOS");
        Assert.Equal(("uuid-1", "Phone", "iOS"), (ApmReporter.did, ApmReporter.device_name, ApmReporter.os));
    }

    [Fact]
    public void Script_messages_reach_the_script_host_or_are_dropped_without_one()
    {
        using var s = new SdkTestState();
        using var d = new HeadlessDriver(new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "sdk-lua-" + Guid.NewGuid().ToString("N")) });
        var boot = new SceneObject("UpdateWork");
        ZefBootSdk.AddActionHandlers(boot);
        // The handler exists, so the message counts as delivered even though no script host is
        // there to take it, and no error is logged.
        Assert.True(boot.SendMessage("AndroidBackLua", "early"));
        Assert.True(boot.SendMessage("IosBackLua", "early"));
        boot.SendMessage("AndroidBackCSharp", "a;b");
        Assert.Empty(s.Errors);

        MainLua.LuaDic = new LuaDic();
        // Filled before MainLua is added, because the host runs LuaStart as it comes up and that
        // defines the two callbacks.
        MainLua.LuaDic["LuaStart"] = "function AndroidCallBack(t) android = t end\nfunction IosCallBack(t) ios = t end";
        try
        {
            var host = new SceneObject("MainController").AddComponent<MainLua>();
            boot.SendMessage("AndroidBackLua", "x;y");
            boot.SendMessage("IosBackLua", "z");
            // The text reaches Lua whole, with its semicolon, not split into parts. A failed
            // assert makes DoString return false.
            Assert.True(host.luaEnv.DoString("assert(android == 'x;y' and ios == 'z')"));
        }
        finally
        {
            // The table is static, so it is emptied even when an assertion fails; otherwise later
            // tests would start with this script.
            MainLua.LuaDic = new LuaDic();
        }
        // On the desktop these calls have to return without throwing, which is all that is
        // checked.
        IOSSDK.Call("InitSdk", null);
        IOSSDK.iOSLog("line");
    }
}
