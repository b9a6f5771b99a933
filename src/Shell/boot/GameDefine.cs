/*
 * Holds static settings that start at fixed defaults and are filled from a key=value text by Init,
 * which reads it through a short-lived TxtConfig. Other boot code also writes here directly:
 * ReleaseWatch stores a newer release's root in LoadRootPath together with the copy in FirstUtil.
 * Reset returns the fields to their declared defaults, so Init has to run again afterwards.
 */
using Shell.UI;

namespace Shell.Boot;

/// <summary>Class-wide game definitions, readable and writable by scripts.</summary>
public static class GameDefine
{
    public const string SwitchCode = "KWZD";

    public static string SERVERLIST_URL = "";
    public static bool isActiveSDK;
    public static string RECORD_URL = "";
    public static string FEEDBACK_TIP = "";
    public static string SDKName = "";
    public static bool isShowLog;
    public static string GameName = "";
    public static string WelcomeWord = "";
    public static int tempAgentId = 1;
    public static string UpdateUrl;
    public static string LoadRootPath;
    public static string CheckHideCtr = "";
    public static string CtrPara1;
    public static string CtrPara2;
    public static bool IsMutLang;
    public static string Langs;
    public static string CurrLang;
    public static object BgLoading;
    public static string MixCodePre = "";
    public static int resType;
    public static bool EditorShowCollision, EditorShowTileLine, EditorNoTarget, EditorShowEffectTime, EditorShowAttr, EditorShowGoodsId, EditorClickBuy;
    public static long EditorShowAttrID = -1;
    public static string EditorRefreshPath = "";
    public static string EditorRefreshScript = "";
    public static UIClickSoundD UIClickSound;

    // Build flags: the desktop build runs as the Android target.
    public static bool TOLVY_EDITOR => false;
    public static bool TOLVY_ANDROID => true;
    public static bool TOLVY_IOS => false;
    public static bool TOLVY_STANDALONE => false;

    /// <summary>Fills the game definitions from a "gameDefine.txt" text; an empty text changes nothing.</summary>
    public static void Init(string txt)
    {
        if (string.IsNullOrEmpty(txt)) return;
        var config = new TxtConfig();
        config.Load(txt);
        // Analyze fails only when no text is loaded, so a non-empty text sets this whole group: a
        // key it lacks overwrites the earlier value with the default. A text of just "agentid=7"
        // gives tempAgentId 7 but empties GameName.
        if (config.Analyze())
        {
            GameName = config.GetString("productName", "");
            SERVERLIST_URL = FirstResource.SelectServerList(config.GetString("serverlist_url", ""));
            // The two switches lean opposite ways when their key is missing: isActiveSDK becomes
            // true, since only the exact code turns it off, while isShowLog becomes false, since
            // only the exact code turns it on.
            isActiveSDK = config.GetString("isAc", "") != SwitchCode;
            isShowLog = config.GetString("isShowLog", "") == SwitchCode;
            FEEDBACK_TIP = config.GetString("feedbackTip", "");
            WelcomeWord = config.GetString("WelcomeWord", "");
            tempAgentId = config.GetInt("agentid", 1);
            MixCodePre = config.GetString("mixCodePre", "");
            resType = config.GetInt("resType", 0);
        }
        config.dispose();
        Log.Debug("GameDefineisActiveSDK=" + (isActiveSDK ? "True" : "False"));
    }

    /// <summary>Back to the defaults (tests, a restart of the boot).</summary>
    public static void Reset()
    {
        // Repeats the field initialisers by hand; a field added above needs its value here too, or
        // it keeps its old one through a restart.
        SERVERLIST_URL = ""; isActiveSDK = false; RECORD_URL = ""; FEEDBACK_TIP = ""; SDKName = "";
        isShowLog = false; GameName = ""; WelcomeWord = ""; tempAgentId = 1; UpdateUrl = null; LoadRootPath = null;
        CheckHideCtr = ""; CtrPara1 = null; CtrPara2 = null; IsMutLang = false; Langs = null; CurrLang = null;
        BgLoading = null; MixCodePre = ""; resType = 0;
        EditorShowCollision = EditorShowTileLine = EditorNoTarget = EditorShowEffectTime = EditorShowAttr = EditorShowGoodsId = EditorClickBuy = false;
        EditorShowAttrID = -1; EditorRefreshPath = ""; EditorRefreshScript = ""; UIClickSound = null;
    }
}
