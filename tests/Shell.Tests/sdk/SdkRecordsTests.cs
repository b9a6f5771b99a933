/*
 * Exercises the SDK's ready-made calls and JSON records with a headless engine running.
 * SdkTestState resets the shared SDK state first, then a HeadlessDriver starts on a temp folder.
 * Tests of calls hook ZefInvoker.ObserveOnInvoke to catch the api name and parameters going out,
 * then use Answer to play the platform's reply and check what reaches the caller's callback. The
 * record tests only turn objects into JSON text and back.
 */
using Shell.Sdk;

namespace Shell.Tests.Sdk;

public sealed class SdkRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test its own folder even
    /// when runs overlap.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sdk-rec-" + Guid.NewGuid().ToString("N"));
    private readonly SdkTestState state = new();
    private readonly HeadlessDriver driver;

    public SdkRecordsTests()
    {
        // Field initialisers run before this body, so the reset in SdkTestState is done before the
        // driver starts.
        driver = new HeadlessDriver(new EngineOptions { DataDir = dir });
    }

    public void Dispose()
    {
        // The driver goes first, so the state reset follows the engine's shutdown, and the folder
        // is deleted only after its user is gone.
        driver.Dispose();
        state.Dispose();
        // Delete throws DirectoryNotFoundException, which is an IOException, if the folder was
        // never created. A file still in use also ends here, and a leftover temp folder does not
        // fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Holds only while the invoker's client is the editor one; with another client the cast
    /// throws.
    /// </summary>
    private static ZefSDKClientEditorImpl Impl => ((ZefSDKClientEditor)ZefSDK.Invoker.Client).Impl;

    /// <summary>Answers the last call that registered a callback, as the platform would.</summary>
    private static void Answer(ZefParam sent, int code) =>
        SceneObject.Find("ZefBackObj:ZefSDK.ZefSDKClient")
            .SendMessage("OnCallbackZef", "{\"_id_\":\"" + sent.get("_id_") + "\",\"code\":" + code + ",\"msg\":\"m\"}");

    [Fact]
    public void Raw_platform_id_is_asked_once_unless_it_came_back_empty()
    {
        int asked = 0;
        ZefInvoker.ObserveOnInvoke = (api, _) => { if (api == "getPlatformInfo") asked++; };
        // An empty raw id counts as not known yet, so both calls below ask the platform again and
        // the count reaches 2.
        Impl._platformInfo.put("zefpidraw", "");
        Assert.False(SpecialApiVornjm.IsVornjm());
        Assert.False(SpecialApiVornjm.IsVornjm());
        Assert.Equal(2, asked);

        Impl._platformInfo.put("zefpidraw", "274");
        Assert.True(SpecialApiVornjm.IsVornjm());
        // The id was remembered as 274 by the third query, so changing the source to 1 has no
        // effect: the answer stays true and the count stays at 3.
        Impl._platformInfo.put("zefpidraw", "1");
        Assert.True(SpecialApiVornjm.IsVornjm());
        Assert.True(SpecialApiUtil.IsZefPidRaw("274"));
        Assert.False(SpecialApiUtil.IsZefPidRaw("27"));
        Assert.Equal(3, asked);
    }

    /// <summary>
    /// Platform codes 1, -1 and -2 become 0, 1 and 2 for the caller, while 4 and 5 pass through as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 1)]
    [InlineData(-2, 2)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    public void Special_functions_map_codes_for_the_caller(int platformCode, int callerCode)
    {
        ZefParam sent = null;
        string api = null;
        ZefInvoker.ObserveOnInvoke = (a, p) => { api = a; sent = p; };
        var got = new List<(int, string)>();
        SpecialApiVornjm.ShowWebGift((c, m, _) => got.Add((c, m)));
        Assert.Equal("VornAssiSupportFunc", api);
        Assert.Equal("3006", sent.get("Vorn_api_assi_funcs"));
        // The callback id is read from the captured parameters, so the call must have been made
        // with a callback before it can be answered.
        Answer(sent, platformCode);
        Assert.Equal(new[] { (callerCode, "m") }, got);
    }

    [Fact]
    public void Account_functions_send_no_parameters_and_tolerate_no_callback()
    {
        var sent = new List<string>();
        // A null parameter object is written as "none", which tells it apart from an empty one,
        // "{}".
        ZefInvoker.ObserveOnInvoke = (a, p) => sent.Add(a + ":" + (p == null ? "none" : p.toJson()));
        SpecialApiVornjm.ShowAccountSetting(null);
        SpecialApiVornjm.GetBindInfo(null);
        SpecialApiVornjm.IsSupportPay(null);
        SpecialApiVornjm.ShowOCS(null);
        Assert.Equal(new[] { "VornSenselessAccountSetFunc:none", "VornSenselessGetBindInfo:none", "VornSenselessIsSupportPay:none",
            "VornAssiSupportFunc:{\"Vorn_api_assi_funcs\":\"2003\"}" }, sent);
        // An answer to a call without a caller's callback goes nowhere, quietly.
        ZefSDK.onCallbackDefault("{\"_id_\":\"x\",\"code\":1}");
    }

    [Fact]
    public void Tlog_sends_code_value_and_debug_flag()
    {
        var sent = new List<string>();
        // Joining a null string adds nothing, so an absent field shows as a gap: SendLog(12) gives
        // "12||" because neither value nor debug was sent.
        ZefInvoker.ObserveOnInvoke = (a, p) => sent.Add(a + " " + p.get("code") + "|" + p.get("value") + "|" + p.get("debug"));
        TLog.SendLog(12);
        TLog.SetDebug(true);
        TLog.SetDebug(false);
        Assert.Equal(new[] { "tlog 12||", "tlogSetDebug ||True", "tlogSetDebug ||False" }, sent);

        ZefParam last = null;
        // Replaces the recording observer, so the next call is kept whole and its id can be
        // answered.
        ZefInvoker.ObserveOnInvoke = (_, p) => last = p;
        var got = new List<int>();
        TLog.SendLog(3, "v", (c, _, _) => got.Add(c));
        Answer(last, 1);
        Assert.Equal(new[] { 1 }, got);
    }

    [Theory]
    [InlineData(3003, "充值")]
    [InlineData(1001, "分享游戏")]
    [InlineData(5001, "圈子")]
    [InlineData(9999, "新东西?")]
    public void Assistant_function_names(int id, string name) => Assert.Equal(name, AssiFunc.getNameById(id));

    /// <summary>
    /// The last case gives code as text and content as a JSON string inside the JSON; both must be
    /// unwrapped to succeed. An empty uid or a missing content fails even with code 1.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"content\":{\"uid\":\"u\"}}", true)]
    [InlineData("{\"code\":1,\"content\":{\"uid\":\"\"}}", false)]
    [InlineData("{\"code\":1}", false)]
    [InlineData("{\"code\":0,\"content\":{\"uid\":\"u\"}}", false)]
    [InlineData("{\"code\":\"1\",\"content\":\"{\\\"uid\\\":\\\"u\\\"}\"}", true)]
    public void Oauth_success_needs_code_one_and_an_available_user(string json, bool succ) =>
        Assert.Equal(succ, new OauthInfo(json).isOauthSucc());

    [Fact]
    public void Location_data_reads_its_points_of_interest()
    {
        // The implicit conversion from string parses the JSON. Latitude and distance arrive as
        // numbers but are held as text, 31.2 as "31.2".
        TencentLocationData loc = "{\"city\":\"c\",\"latitude\":31.2,\"poiList\":[{\"name\":\"a\",\"distance\":12},{\"name\":\"b\"}]}";
        Assert.Equal("31.2", loc.latitude);
        Assert.Equal(new[] { "a", "b" }, loc.poiList.Select(p => p.name));
        Assert.Equal("12", loc.poiList[0].distance);
    }

    [Fact]
    public void Share_items_by_kind()
    {
        // Fields that were not set are left out, so each kind writes just its own keys.
        Assert.Equal("{\"shareType\":\"text\",\"desc\":\"hi\"}", ShareFactory.createText("hi").toJson());
        Assert.Equal("{\"shareType\":\"link\",\"title\":\"t\",\"desc\":\"d\",\"link\":\"l\",\"thumbPath\":\"p\"}",
            ShareFactory.createLink("t", "d", "l", "p").toJson());
        Assert.Equal("{\"shareType\":\"image\",\"imagePath\":\"i\"}", ShareFactory.createImage("i").toJson());
        // The image is the first argument, yet desc is written before imagePath: output order does
        // not follow argument order.
        Assert.Equal("{\"shareType\":\"imageWithText\",\"desc\":\"x\",\"imagePath\":\"i\"}",
            ShareFactory.createImageWithText("i", "x").toJson());
    }

    [Fact]
    public void Records_write_declared_properties_in_order()
    {
        // serverName is set first but roleId is written first, so the order of assignment does not
        // matter.
        var role = new ZefRole { serverName = "sn", roleId = "r" };
        Assert.Equal("{\"roleId\":\"r\",\"serverName\":\"sn\"}", role.toJson());
        ProductInfo product = "{\"price\":\"6\",\"callbackInfo\":\"cb\",\"extra\":\"e\"}";
        Assert.Equal("{\"price\":\"6\",\"callbackInfo\":\"cb\",\"extra\":\"e\"}", (string)product);
        ZefUser nobody = null;
        // Converting a null record gives a null string rather than throwing.
        Assert.Null((string)nobody);
        Assert.False(new ZefUser().IsAvail());

        var p = PlatformUtil.GetZefParam("{\"a\":\"1\"}");
        PlatformUtil.SetParam(p, "b", "2");
        Assert.Equal("{\"a\":\"1\",\"b\":\"2\"}", p.toJson());
    }
}
