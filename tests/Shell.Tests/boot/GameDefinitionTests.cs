/*
 * Checks how settings texts become the static values of FirstUtil, FirstResource and GameDefine,
 * and which address wins when several are offered. BootConfig reads the packed and then the local
 * settings, BuildKeys joins id or package name with the pack version, and the Select methods look
 * those keys up in the tables that check.txt fills. GameDefine.Init later reads the game's own
 * settings and consults the same tables for its server list. As all of this is static, each test
 * holds a BootState.
 */
using Shell.Boot;

namespace Shell.Tests.Boot;

public class GameDefinitionTests : IDisposable
{
    private readonly BootState state = new();
    public void Dispose() => state.Dispose();

    [Fact]
    public void PackedBootKeys()
    {
        var boot = new BootConfig();
        // The settings text comes first and the version text second. Spaces around "=" are
        // dropped, and unknown keys are ignored.
        boot.ParsePackedConfig(
            "SDKName = TestSdk\nid=1001\nplatform=\nupdate_url=http://h/{0}/\nisShowLog=kwzd\nmixCodePre=m\nLangs=cn,en\nunknown=1",
            "version = 1.0.3\n");
        Assert.Equal("TestSdk", FirstUtil.SDKName);
        Assert.Equal("TestSdk", boot.sdkName);
        Assert.Equal("1001", FirstUtil.ApkId);
        Assert.Equal("Android", FirstUtil.platform); // even an empty value switches the folder on
        Assert.Equal("http://h/{0}/", boot.updateUrl);
        Assert.False(FirstUtil.IsShowLog);           // only the exact code
        Assert.Equal("m", FirstUtil.mixCodePre);
        Assert.True(FirstUtil.IsMutLang);
        Assert.Equal("cn,en", FirstUtil.Langs);
        Assert.Equal("1.0.3", FirstUtil.PackVersion);
    }

    [Fact]
    public void EmptyLangsAndNoIdLeaveDefaults()
    {
        // An empty Langs does not switch multi-language mode on. With neither id nor package name,
        // both keys are just the underscore and the version, "_2".
        new BootConfig().ParsePackedConfig("Langs=\nSDKName=x", "version=2");
        Assert.False(FirstUtil.IsMutLang);
        Assert.Null(FirstUtil.platform);
        Assert.Equal("", FirstUtil.ApkId);
        Assert.Equal("", FirstUtil.PackageName);
        FirstResource.BuildKeys();
        Assert.Equal("_2", FirstResource.ResourceKey);
        Assert.Equal("_2", FirstResource.PackageKey);
    }

    [Fact]
    public void LocalBootKeysOverrideAndRejectNonNumbers()
    {
        var boot = new BootConfig();
        boot.ParsePackedConfig("update_url=packed\nisShowLog=KWZD", "version=1");
        Assert.True(FirstUtil.IsShowLog);
        // The arguments are in the opposite order to ParsePackedConfig: version first, settings
        // second. The local version goes to OutVersion, leaving PackVersion to the package, and
        // "abc" is no number, so noCheck stays 0.
        boot.ParseLocalConfig("version=1.5", "update_url=local\nisShowLog=no\nisPlayMovie=1\nnocheck=abc");
        Assert.Equal("local", boot.updateUrl);
        Assert.False(FirstUtil.IsShowLog);
        Assert.Equal(1, boot.playMovie);
        Assert.Equal(0, FirstUtil.noCheck);
        Assert.Equal("1.5", FirstUtil.OutVersion);
    }

    [Fact]
    public void GameDefineInitReadsKeysAndLogsSdkState()
    {
        GameDefine.isShowLog = true; // as handed over from the boot
        // Only the first "=" separates name from value, so the tip keeps its own "=".
        GameDefine.Init("productName=Game\nserverlist_url=http://s/list\nfeedbackTip=tip=x\nWelcomeWord=hi\nagentid=7\nresType=2\nmixCodePre=p");
        Assert.Equal("Game", GameDefine.GameName);
        Assert.Equal("http://s/list", GameDefine.SERVERLIST_URL);
        Assert.True(GameDefine.isActiveSDK);   // missing isAc leaves the SDK active
        Assert.False(GameDefine.isShowLog);    // absent key switches logging off
        Assert.Equal("tip=x", GameDefine.FEEDBACK_TIP);
        Assert.Equal("hi", GameDefine.WelcomeWord);
        Assert.Equal(7, GameDefine.tempAgentId);
        Assert.Equal(2, GameDefine.resType);
        Assert.Equal("p", GameDefine.MixCodePre);

        GameDefine.isShowLog = true;
        // A second Init does not keep values of the first: productName is absent, so GameName
        // becomes empty. The id "seven" is no number and gives 1, and the exact isAc code turns
        // the SDK off.
        GameDefine.Init("isAc=KWZD\nisShowLog=KWZD\nagentid=seven");
        Assert.False(GameDefine.isActiveSDK);
        Assert.True(GameDefine.isShowLog);
        Assert.Equal(1, GameDefine.tempAgentId);
        Assert.Equal("", GameDefine.GameName);
        Assert.True(state.Saw("GameDefineisActiveSDK=False"));
    }

    [Fact]
    public void GameDefineInitWithEmptyTextChangesNothingAndDoesNotLog()
    {
        // The log switch is on, so the missing log line shows that Init returns before doing
        // anything on empty or null text.
        GameDefine.isShowLog = true;
        GameDefine.GameName = "kept";
        GameDefine.Init("");
        GameDefine.Init(null);
        Assert.Equal("kept", GameDefine.GameName);
        Assert.False(state.Saw("GameDefineisActiveSDK"));
    }

    /// <summary>
    /// Each row removes the winner of the row before, which gives the order: package name with
    /// version, package name alone, id with version, id alone, and last the configured address.
    /// </summary>
    public static TheoryData<string[], string> UpdateAddressCases => new()
    {
        { new[] { "u:PK", "u2:PN", "u:RK", "u2:AI" }, "PK" },
        { new[] { "u2:PN", "u:RK", "u2:AI" }, "PN" },
        { new[] { "u:RK", "u2:AI" }, "RK" },
        { new[] { "u2:AI" }, "AI" },
        { new string[0], "configured" },
    };

    [Theory]
    [MemberData(nameof(UpdateAddressCases))]
    public void AddressPrecedence(string[] present, string expected)
    {
        FirstUtil.ApkId = "app";
        FirstUtil.PackageName = "pkg";
        FirstUtil.PackVersion = "1.0";
        FirstResource.BuildKeys();
        // Each entry stores its own short code as the address, so the result names the entry that
        // won. The address and server list tables are filled alike, because both follow the same
        // order.
        foreach (var p in present)
        {
            var (dic, key) = p.Split(':') switch
            {
                ["u", "PK"] => ("u", "pkg_1.0"),
                ["u", "RK"] => ("u", "app_1.0"),
                ["u2", "PN"] => ("u2", "pkg"),
                _ => ("u2", "app"),
            };
            var value = p.Split(':')[1];
            (dic == "u" ? FirstResource.UpdateUrlDic : FirstResource.UpdateUrlDic2)[key] = value;
            (dic == "u" ? FirstResource.ServerListDic : FirstResource.ServerListDic2)[key] = value;
        }
        Assert.Equal(expected, FirstResource.SelectUpdateUrl("configured"));
        Assert.Equal(expected, FirstResource.SelectServerList("configured"));
    }

    [Fact]
    public void HideControlAndServerListRuleInInit()
    {
        FirstUtil.ApkId = "app";
        FirstUtil.PackageName = "pkg";
        FirstUtil.PackVersion = "1.0";
        Assert.Equal("", FirstResource.SelectHideCtr("")); // before the keys are built nothing matches
        FirstResource.BuildKeys();
        FirstResource.CheckDic["app_1.0"] = "1";
        Assert.Equal("1", FirstResource.SelectHideCtr(""));
        // Presence decides, not content: the empty entry for the package beats both the "1" stored
        // under the id and the "x" passed as default.
        FirstResource.CheckDic["pkg_1.0"] = "";
        Assert.Equal("", FirstResource.SelectHideCtr("x"));

        // An entry from check.txt replaces the server list packed with the game, even when it
        // matches by id alone.
        FirstResource.ServerListDic2["app"] = "http://check/list";
        GameDefine.Init("serverlist_url=http://packed/list");
        Assert.Equal("http://check/list", GameDefine.SERVERLIST_URL);
    }

    [Fact]
    public void LayersAndGlobal()
    {
        // The UI and default masks are one bit at the layer's number: 1 << 5 is 32 and 1 << 0 is
        // 1.
        GameSetting.Init();
        Assert.Equal((5, 32), (GameSetting.LAYER_VALUE_UI, GameSetting.LAYER_MASK_UI));
        Assert.Equal((0, 1), (GameSetting.LAYER_VALUE_DEFAULT, GameSetting.LAYER_MASK_DEFAULT));
        Assert.Equal((0, 256), (GameSetting.LAYER_VALUE_HERO, GameSetting.LAYER_MASK_HERO));
        Assert.Same(Global.Instance, Global.Instance);
        Assert.True(Global.Exists);
    }

    [Fact]
    public void BootLogFollowsSwitch()
    {
        // The switch is read at each call, so turning it off silences only the messages that
        // follow. The first call also shows that the arguments are formatted into the text.
        FirstUtil.WriteLog("shown {0}", 1);
        FirstUtil.IsShowLog = false;
        FirstUtil.WriteLog("hidden");
        Assert.True(state.Saw("shown 1"));
        Assert.False(state.Saw("hidden"));
    }
}
