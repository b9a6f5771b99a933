/*
 * Drives the SDK layer end to end on the desktop, where a simulated client stands in for the phone
 * SDK. A call goes through ZefSDK.invoke with a parameter object and an optional callback; the
 * answer comes back as the return value, through the callback at once, or as a message to a holder
 * object in the scene. Login results take a separate path, to a listener that must be registered
 * first. The test state collects console output, so refused or misused calls are checked by their
 * error text. The driver must exist before calls that need the holder object, and it is disposed
 * before the state.
 */
using System.Security.Cryptography;
using System.Text;
using Shell.Boot;
using Shell.Sdk;

namespace Shell.Tests.Sdk;

/// <summary>The whole call convention through ZefSDK.invoke against the desktop simulation.</summary>
public sealed class DesktopSdkTests : IDisposable
{
    /// <summary>
    /// A fresh name per test instance keeps runs from sharing saved data.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));
    private readonly SdkTestState state = new();
    private readonly HeadlessDriver driver;
    private readonly List<(int Code, string Msg, string Data)> loginEvents = new();

    public DesktopSdkTests()
    {
        driver = new HeadlessDriver(new EngineOptions { DataDir = dir, PackageRoot = dir });
    }

    public void Dispose()
    {
        driver.Dispose();
        state.Dispose();
        // Clean-up failures of this kind, such as a file still open or a directory that was never
        // created, must not fail a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static ZefParam P(string json) => new(json);
    /// <summary>
    /// The casts hold while the desktop client is in use; with another client this throws. It is
    /// looked up anew on each use, so it follows the current invoker.
    /// </summary>
    private static ZefSDKClientEditorImpl Impl => ((ZefSDKClientEditor)ZefSDK.Invoker.Client).Impl;

    /// <summary>
    /// Adds every delivered event to loginEvents in order of arrival, so tests can check sequences
    /// as well as values.
    /// </summary>
    private void ListenLogin() => ZefSDK.invoke("setCallbackLoginState", null, (c, m, d) => loginEvents.Add((c, m, d)));

    /// <summary>
    /// Rebuilds the token the simulation should issue: lower-case hex of the MD5 over ASCII bytes.
    /// </summary>
    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(s)));

    [Fact]
    public void First_call_creates_the_persistent_callback_holder()
    {
        // No holder exists yet. Even a plain support query is enough to create it, as the next
        // lines show.
        Assert.Null(ZefCallbackHolder.Instance);
        Assert.True(ZefSDK.isSupport("login"));
        var holderObject = SceneObject.Find("ZefBackObj:ZefSDK.ZefSDKClient");
        Assert.NotNull(holderObject);
        Assert.True(holderObject.Persistent);
        Assert.Same(holderObject.GetComponent<ZefCallbackHolder>(), ZefCallbackHolder.Instance);
        Assert.True(ZefSDK.callbackHolderReady);
        ZefSDK.invoke("getDeviceInfo");
        // A second call must reuse the holder: two objects of this name would make delivery by
        // name ambiguous.
        Assert.Single(driver.Engine.Roots, r => r.Name.StartsWith("ZefBackObj:", StringComparison.Ordinal));
        Assert.False(ZefSDK.isSupport("share"));
    }

    [Fact]
    public void Init_state_answers_before_invoke_returns_and_stays_registered()
    {
        var got = new List<(int, string, string)>();
        string id = null;
        ZefInvoker.ObserveOnInvoke = (_, p) => id = p?.get("_id_");
        var param = new ZefParam();
        // The call writes its generated id into the parameter object, which is how the test can
        // ask about the registration afterwards.
        ZefSDK.invoke("setCallbackInitState", param, (c, m, d) => got.Add((c, m, d)));
        // Checked with no frame step in between, so the callback must already have run inside
        // invoke.
        Assert.Equal(new[] { (1, "succ", (string)null) }, got);
        // The entry is still pending after its first answer, unlike one-time calls, whose entry is
        // dropped once answered.
        Assert.True(ZefSDK.Invoker.IsPending(param.get("_id_")));
    }

    [Fact]
    public void Login_switch_and_logout_reach_the_login_listener()
    {
        Impl.login(new ZefParam()); // no listener yet: nothing is delivered
        Assert.Empty(loginEvents);

        ListenLogin();
        // The login call's own callback would add code 99. It is missing from the events below
        // because the outcome goes to the registered listener.
        ZefSDK.invoke("login", null, (_, _, _) => loginEvents.Add((99, "own", null)));
        ZefSDK.invoke("switchUser", P("{\"uid\":\"bob\",\"name\":\"B\"}"), null);
        ZefSDK.invoke("logout");

        // 1 is the login, 3 the user switch and 5 the logout, in the order called.
        Assert.Equal(new[] { 1, 3, 5 }, loginEvents.Select(e => e.Code));
        Assert.Equal(new[] { "succ", "switch succ", "logout succ" }, loginEvents.Select(e => e.Msg));

        // The event data is JSON text whose ext member is itself a parameter object, so it is
        // parsed once and then walked.
        var user = new ZefParam(loginEvents[0].Data);
        Assert.Equal("u_001", user.get("uid"));
        var ext = (ZefParam)user.getObj("ext");
        Assert.Equal(Md5("u_001"), ext.get("token"));
        Assert.Equal("1", ext.get("zefpid"));
        Assert.Matches(@"^\d{16}$", ext.get("zefgid"));

        var switched = (ZefParam)new ZefParam(loginEvents[1].Data).getObj("ext");
        Assert.Equal("bob", switched.get("uid"));
        // The token is hashed over the uid followed by the name, so bob and B give bobB.
        Assert.Equal(Md5("bobB"), switched.get("token"));
        Assert.Null(loginEvents[2].Data);
    }

    /// <summary>
    /// A code in the parameters overrides the default success. Codes 1, -2 and -1 have their own
    /// words, another code such as 7 is turned into text, and a given msg wins over both.
    /// </summary>
    [Theory]
    [InlineData("{}", 1, "succ")]
    [InlineData("{\"code\":-2}", -2, "cancel")]
    [InlineData("{\"code\":-1}", -1, "fail")]
    [InlineData("{\"code\":7}", 7, "7")]
    [InlineData("{\"code\":1,\"msg\":\"x\"}", 1, "x")]
    public void Login_outcome_can_be_forced(string param, int code, string msg)
    {
        ListenLogin();
        ZefSDK.invoke("login", P(param), null);
        Assert.Equal((code, msg), (loginEvents.Single().Code, loginEvents.Single().Msg));
    }

    [Fact]
    public void A_new_login_listener_replaces_the_old_one()
    {
        var old = new List<int>();
        ZefSDK.invoke("setCallbackLoginState", null, (c, _, _) => old.Add(c));
        // Registering again takes the place of the first listener, which then hears neither the
        // login nor the logout.
        ListenLogin();
        ZefSDK.invoke("login");
        ZefSDK.invoke("logout");
        Assert.Empty(old);
        Assert.Equal(new[] { 1, 5 }, loginEvents.Select(e => e.Code));
        // One entry remains, the current listener: the replaced one was removed, and the two
        // finished calls left nothing behind.
        Assert.Equal(1, ZefSDK.Invoker.PendingCount);
    }

    /// <summary>
    /// Without a code each call has its own default answer, for example 2 for the exit dialog and
    /// -1 for hasCutout. An override of 4 becomes the text 4, while hasCutout answers without a
    /// message in either case.
    /// </summary>
    [Theory]
    [InlineData("checkUpdate", "{}", 1, "no update")]
    [InlineData("checkUpdate", "{\"code\":1,\"msg\":\"x\"}", 1, "x")]
    [InlineData("checkUpdate", "{\"code\":4}", 4, "4")]
    [InlineData("showExitDialog", "{}", 2, "显示游戏的自定义退出对话框")]
    [InlineData("showExitDialog", "{\"code\":-2}", -2, "cancel")]
    [InlineData("release", "{}", 1, "release succ")]
    [InlineData("release", "{\"code\":-1}", -1, "fail")]
    [InlineData("hasCutout", "{}", -1, null)]
    [InlineData("hasCutout", "{\"code\":1}", 1, null)]
    public void Direct_answers_with_overrides(string api, string param, int code, string msg)
    {
        var got = new List<(int, string, string)>();
        ZefSDK.invoke(api, P(param), (c, m, d) => got.Add((c, m, d)));
        Assert.Equal(new[] { (code, msg, (string)null) }, got);
        // The callback has been released after its single answer, so repeated calls do not pile up
        // entries.
        Assert.Equal(0, ZefSDK.Invoker.PendingCount);
    }

    [Fact]
    public void Unknown_api_returns_null_with_the_not_on_desktop_line()
    {
        // A name the simulation does not know gives null and a console error, not an exception, so
        // callers can run the same code on the desktop.
        Assert.Null(ZefSDK.invoke("share", null, (_, _, _) => { }));
        Assert.Equal(1, state.CountErrors("调用取消，ZefSDK在Editor无 share 功能，需打Android/iOS包才有"));
    }

    [Fact]
    public void Platform_and_device_info_are_synchronous_answers()
    {
        // These answers are the return value itself, so no callback or frame step is needed before
        // reading them.
        var info = PlatformUtil.GetPlatformInfo();
        Assert.Equal(("1", "1", "demo", "demo", "Vorn_demo", "270"),
            (info.zefpid, info.zefpidraw, info.zefptag, info.zefptagraw, info.channelZef, info.channelSY));
        Assert.Equal(16, info.zefgid.Length);
        var device = PlatformUtil.GetDeviceInfo();
        Assert.Equal(("PC_1234888", "TolvyEditor", "pc", "3.0.0.0", "1.0", "WIFI", "未知", "未知"),
            (device.deviceId, device.deviceName, device.deviceType, device.sdkVersion, device.osVersion, device.networkName,
             device.operatorName, device.packageName));
        Assert.Null(device.appVersion);
    }

    /// <summary>
    /// Holds the nine keys the pay check asks for, which is why the call without parameters below
    /// reports nine errors. A key added to that check must be added here too.
    /// </summary>
    private const string FullPay = "{\"price\":\"6\",\"productId\":\"p1\",\"productName\":\"gems\",\"productCount\":\"1\",\"rate\":\"10\"," +
                                   "\"uid\":\"u\",\"serverId\":\"s\",\"roleId\":\"r\",\"roleName\":\"n\"}";

    [Fact]
    public void Pay_checks_each_missing_key_once()
    {
        ZefSDK.invoke("pay", P(FullPay), null);
        Assert.Empty(state.Errors);

        var p = P(FullPay);
        // An empty text counts as missing, just like an absent key.
        p.put("rate", "");
        Assert.Null(ZefSDK.invoke("pay", p, (_, _, _) => { }));
        Assert.Equal(new[] { "调用错误！接口 pay 的参数 rate 为空，请传正式值！" }, state.Errors);

        // Clears the rate error first, so the count below covers the last call alone.
        state.Clear();
        ZefSDK.invoke("pay");
        Assert.Equal(9, state.CountErrors("调用错误！接口 pay 的参数 "));
    }

    [Fact]
    public void Event_logs_go_through_the_checks()
    {
        DivUvo.logLoginFinish("u");
        DivUvo.logSelectServer("1", "me", "s1");
        DivUvo.logCreateRole("r", "n", "s", "sn");
        DivUvo.logEnterGame("r", "n", "3", "s", "sn");
        DivUvo.logRoleLevel("3", "s");
        Assert.Empty(state.Errors);

        // An empty name and a null server name are both reported, in parameter order, and one bad
        // value does not hide the next.
        DivUvo.logCreateRole("r", "", "s", null);
        DivUvo.logEnterGame("r", "n", null, "s", "sn");
        Assert.Equal(new[]
        {
            "调用错误！接口 logCreateRole 的参数 roleName 为空，请传正式值！",
            "调用错误！接口 logCreateRole 的参数 serverName 为空，请传正式值！",
            "调用错误！接口 logEnterGame 的参数 roleLevel 为空，请传正式值！",
        }, state.Errors);

        // Event logs do not need the callback holder.
        Assert.Null(ZefCallbackHolder.Instance);
    }

    [Fact]
    public void Event_logs_send_their_parameters()
    {
        var sent = new List<string>();
        // The observer sees the API name and parameters as they are handed over, which makes
        // defaults visible: a role level of 0 is filled in, and a null toast becomes empty text. A
        // call without parameters leaves just the trailing space.
        ZefInvoker.ObserveOnInvoke = (api, p) => sent.Add(api + " " + p?.toJson());
        DivUvo.logCreateRole("r", "n", "s", "sn");
        DivUvo.logSelectServer("2", "me", "s1");
        DivUvo.logEventLog("ev");
        DivUvo.logloadStartBeforeLogin();
        ZefUtil.Toast(null);
        Assert.Equal(new[]
        {
            "logCreateRole {\"roleId\":\"r\",\"roleName\":\"n\",\"roleLevel\":\"0\",\"serverId\":\"s\",\"serverName\":\"sn\"}",
            "logSelectServer {\"roleLevel\":\"2\",\"name\":\"me\",\"serverId\":\"s1\"}",
            "hw_api_logEventLog {\"hw_param_logEventName\":\"ev\"}",
            "hw_api_logloadStartBeforeLogin ",
            "toast {\"content\":\"\"}",
        }, sent);
    }

    /// <summary>
    /// The rows cover a missing value, text that is not JSON, JSON whose code is not a number, and
    /// a well-formed value that must stay silent.
    /// </summary>
    [Theory]
    [InlineData("{}", "setOauthData参数错误，oauthData没传值 {}")]
    [InlineData("{\"oauthData\":\"secret-ish text\"}", "setOauthData 接口 oauthData 参数的值解析错误，请原样回传服务端http登录验证接口返回的字符串，不用拆散重组 (15 chars)")]
    [InlineData("{\"oauthData\":\"{\\\"code\\\":\\\"x\\\"}\"}", "setOauthData 接口 oauthData 参数的值解析错误")]
    [InlineData("{\"oauthData\":\"{\\\"code\\\":1,\\\"content\\\":{}}\"}", null)]
    public void SetOauthData_reports_misuse(string param, string error)
    {
        Assert.Null(ZefSDK.invoke("setOauthData", P(param), null));
        if (error == null) Assert.Empty(state.Errors);
        else Assert.StartsWith(error, Assert.Single(state.Errors));
        // The report gives the length of a bad value, here 15 characters, and must not repeat the
        // value, since login data would otherwise end up in the log.
        Assert.DoesNotContain(state.Errors, e => e.Contains("secret-ish", StringComparison.Ordinal));
    }

    [Fact]
    public void Answers_delivered_as_messages_to_the_holder_object_reach_the_callback()
    {
        var got = new List<int>();
        var p = new ZefParam();
        // The desktop has no share function, but the callback stays registered under the id
        // written to p, so a later message carrying that id can answer it.
        ZefSDK.invoke("share", p, (c, _, _) => got.Add(c));
        var holder = SceneObject.Find("ZefBackObj:ZefSDK.ZefSDKClient");
        // SendMessage tells whether a receiver for the method name was found, so the unknown name
        // in the next line gives false.
        Assert.True(holder.SendMessage("OnCallbackZef", "{\"_id_\":\"" + p.get("_id_") + "\",\"code\":-2}"));
        Assert.False(holder.SendMessage("Other", "{}"));
        Assert.Equal(new[] { -2 }, got);
    }

    [Fact]
    public void Native_answers_from_another_thread_arrive_on_the_next_frame()
    {
        var got = new List<(int, int)>();
        var p = new ZefParam();
        ZefSDK.invoke("share", p, (c, _, _) => got.Add((c, Environment.CurrentManagedThreadId)));
        var answer = "{\"_id_\":\"" + p.get("_id_") + "\",\"code\":1}";
        // Sent from a second thread, as a native SDK may do. The message waits until the driver
        // steps, so the callback runs on the thread that steps the engine.
        var worker = new Thread(() => NativeMessages.Send("ZefBackObj:ZefSDK.ZefSDKClient", "OnCallbackZef", answer));
        worker.Start();
        // Joining first makes sure the message has been sent, so the empty list below proves that
        // it was held back.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        Assert.Empty(got);
        driver.Step();
        Assert.Equal(new[] { (1, Environment.CurrentManagedThreadId) }, got);

        // An unknown target is noticed at delivery, hence the step before the warning is looked
        // for.
        NativeMessages.Send("NoSuchObject", "OnCallbackZef", answer);
        driver.Step();
        Assert.Contains(state.Lines, l => l.Type == LogType.Warning && l.Text.Contains("NoSuchObject", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_up_calls_and_report_identity_come_from_the_simulation()
    {
        // Routes the start-up calls to the SDK; the calls below go through whatever is installed
        // here.
        BootSeams.UseSdk();
        var seen = new List<string>();
        BootSeams.Sdk.SetCallbackInitState((ok, msg, data) => seen.Add("init " + ok + " " + msg + " " + (data ?? "null")));
        BootSeams.Sdk.CheckUpdate(code => seen.Add("update " + code));
        BootSeams.Sdk.Release(() => seen.Add("released"));
        BootSeams.Sdk.InitSdkIos();
        // Three entries, because InitSdkIos has no callback and adds nothing.
        Assert.Equal(new[] { "init True succ null", "update 1", "released" }, seen);

        // Copies the device facts and channel into the reporter's static fields, which hold the
        // simulation's values from here on.
        ApmReporter.SetPlatformInfo();
        Assert.Equal(("PC_1234888", "TolvyEditor", "pc", "1.0", "WIFI", "未知", "1"),
            (ApmReporter.did, ApmReporter.device_name, ApmReporter.os, ApmReporter.os_version, ApmReporter.Nm, ApmReporter.Mno, ApmReporter.channel));
    }
}
