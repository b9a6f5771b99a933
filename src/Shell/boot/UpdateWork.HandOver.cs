using System.Collections;

namespace Shell.Boot;

public sealed partial class UpdateWork
{
    /// <summary>Fired once when the hand-over to the script host starts.</summary>
    public static event Action HandOverStarted;

    /// <summary>
    /// The script host's word after the hand-over: whether the scripts' first entry point ran, and if not, why.
    /// Console runs end on it; without it they give up after a while.
    /// </summary>
    public static event Action<bool, string> ScriptsStarted;

    public static void ReportScriptsStarted(bool started, string cause) => ScriptsStarted?.Invoke(started, cause);

    /// <summary>Hand-over: the main-script bundle named by the check file, then "MainController".</summary>
    private IEnumerator HandOver()
    {
        // A start that reached the server without fetching its file lists (hide mode) verifies that release now.
        if (VerificationOn && FirstResource.Release.Verified == null && !string.IsNullOrEmpty(resourceRoot))
        {
            bool vouched = false;
            var version = FirstUtil.newVersion ?? FirstUtil.PackVersion;
            // The list is the packaged one here; only the paths it names need the release's word.
            yield return VerifyRelease(version, FirstResource.ServerFileDic.Keys.ToList(), Array.Empty<(string, string)>(), ok => vouched = ok);
            if (!vouched)
            {
                Halt(FirstLang.FIRST_MSG_8);
                yield break;
            }
        }
        if (!string.IsNullOrEmpty(luaMainPath) && !string.IsNullOrEmpty(luaMainCrc) && !string.IsNullOrEmpty(resourceRoot))
        {
            var location = GetRemoteUrl(luaMainPath, luaMainCrc);
            var request = Fetcher.Get(location);
            yield return request;
            try
            {
                if (!request.Succeeded)
                {
                    var msg = string.Format("{0} download error: {1}", location, request.Error);
                    FirstUtil.WriteLog(msg);
                    ApmReporter.Error(msg, MsgType.DownLoadNetFileFail);
                    Halt(FirstLang.FIRST_MSG_12 + luaMainPath);
                    yield break;
                }
                var crc = Crc32.ToText(request.Crc);
                if (crc != luaMainCrc)
                {
                    var msg = string.Format("{0} crc error! down:{1}  need:{2}", luaMainPath, crc, luaMainCrc);
                    FirstUtil.WriteLog(msg);
                    ApmReporter.Error(msg, MsgType.CrcError);
                    Halt(FirstLang.FIRST_MSG_13 + luaMainPath);
                    yield break;
                }
                if (!CheckRelease(luaMainPath, request))
                {
                    Halt(FirstLang.FIRST_MSG_13 + luaMainPath);
                    yield break;
                }
                int slash = luaMainPath.LastIndexOf('/');
                var target = (slash >= 0 ? luaMainPath[..(slash + 1)] : "") + "lua_main.ab";
                if (!WriteOutFile(target, request.Data))
                {
                    Halt(FirstLang.FIRST_MSG_20 + luaMainPath);
                    yield break;
                }
            }
            finally
            {
                request.Dispose();
            }
        }

        BootSeams.Sdk.LogLoadFinishBeforeLogin();
        var main = Engine.Find("MainController");
        if (main == null)
        {
            main = new SceneObject("MainController");
            Engine.KeepAcrossSceneLoads(main);
        }
        FirstUtil.WriteLog("hand over to MainController");
        try { BootSeams.HandOver?.Invoke(main); }
        catch (Exception e) { Log.Exception(e); }
        HandOverStarted?.Invoke();
    }
}
