/*
 * Checks how the boot chooses its language and fills its first texts. With FirstUtil.IsMutLang on,
 * SelectLanguage uses the stored LangKey, or else maps the device language and stores the result;
 * CurrLang then decides which text file GetFirstLangPath names. The choice and the texts are
 * static, so each test runs inside a BootState.
 */
using Shell.Boot;

namespace Shell.Tests.Boot;

public class FirstLangTests : IDisposable
{
    private readonly BootState state = new();
    public void Dispose() => state.Dispose();

    [Fact]
    public void ThaiDeviceWithoutSettingStoresTheChoice()
    {
        using var env = new TempEngine(o => o.Language = "th-TH");
        FirstUtil.IsMutLang = true;
        FirstUtil.SelectLanguage(env.Driver.Engine.Settings);
        Assert.Equal("th", FirstUtil.CurrLang);
        Assert.Equal("Langs/th/FirstLang.txt", FirstUtil.GetFirstLangPath());
        // Stored persistently: a fresh settings reader sees it.
        Assert.Equal("th", new Settings(env.Driver.Engine.Settings.FilePath).GetString("LangKey"));
    }

    [Fact]
    public void StoredUnknownLanguageBecomesEnglishWithoutRewrite()
    {
        // The stored value wins over the Vietnamese device. "de" is not supported, so English is
        // used, yet the player's setting stays as it was.
        using var env = new TempEngine(o => o.Language = "vi-VN");
        var settings = env.Driver.Engine.Settings;
        settings.SetString("LangKey", "de");
        FirstUtil.IsMutLang = true;
        FirstUtil.SelectLanguage(settings);
        Assert.Equal("en", FirstUtil.CurrLang);
        Assert.Equal("de", settings.GetString("LangKey"));
    }

    [Fact]
    public void SingleLanguageModeChoosesNothing()
    {
        // IsMutLang is left off here, so the Thai device language is ignored and nothing is
        // stored.
        using var env = new TempEngine(o => o.Language = "th-TH");
        FirstUtil.SelectLanguage(env.Driver.Engine.Settings);
        Assert.Equal("en", FirstUtil.CurrLang);
        Assert.False(env.Driver.Engine.Settings.HasKey("LangKey"));
        Assert.Equal("FirstLang.txt", FirstUtil.GetFirstLangPath());
    }

    /// <summary>
    /// Both culture names and plain language names are accepted; anything else, the empty text
    /// included, becomes English.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "cn")]
    [InlineData("zh-TW", "cn")]
    [InlineData("zh-Hans", "cn")]
    [InlineData("ChineseSimplified", "cn")]
    [InlineData("th", "th")]
    [InlineData("Thai", "th")]
    [InlineData("vi-VN", "vn")]
    [InlineData("Vietnamese", "vn")]
    [InlineData("fr-FR", "en")]
    [InlineData("", "en")]
    public void SystemLanguageMapping(string system, string lang)
    {
        Assert.Equal(lang, FirstUtil.LangOfSystem(system));
    }

    [Fact]
    public void ChineseInMultiLanguageModeReadsTheDefaultFile()
    {
        // Chinese uses the file at the root even in multi-language mode; Vietnamese has a folder
        // of its own.
        FirstUtil.IsMutLang = true;
        FirstUtil.CheckLang("cn");
        Assert.Equal("FirstLang.txt", FirstUtil.GetFirstLangPath());
        FirstUtil.CheckLang("vn");
        Assert.Equal("Langs/vn/FirstLang.txt", FirstUtil.GetFirstLangPath());
    }

    [Fact]
    public void ApplyFillsKnownTextsOnly()
    {
        Assert.Equal(25, FirstLang.Count);
        // A doubled "=" right after the name counts as one, and the trailing space is kept. A
        // repeated name takes the later value, and "#" makes the name unknown, so FIRST_MSG_23
        // stays empty.
        FirstLang.ApplyFirstLang("FIRST_MSG_4=版本读取失败\r\nFIRST_MSG_12=a=b\nFIRST_MSG_21==Progress \nFIRST_MSG_5=x\nFIRST_MSG_22=v1\nFIRST_MSG_22=v2\n#FIRST_MSG_23=c");
        Assert.Equal("版本读取失败", FirstLang.FIRST_MSG_4);
        Assert.Equal("", FirstLang.FIRST_MSG_12);     // a value with "=" leaves the text empty
        Assert.Equal("Progress ", FirstLang.FIRST_MSG_21);
        Assert.Equal("v2", FirstLang.FIRST_MSG_22);
        Assert.Equal("", FirstLang.FIRST_MSG_23);
        // Empty input leaves texts that are already set alone.
        FirstLang.ApplyFirstLang("");
        Assert.Equal("版本读取失败", FirstLang.FIRST_MSG_4);
    }
}
