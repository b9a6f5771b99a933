using Shell.Boot;
using Shell.Resources;

namespace Shell.Script;

public static partial class LuaCallCSharpUtil
{
    private static ResourceManager Rm => ResourceManager.Instance;

    /// <summary>Loads several assets; with no paths the callback hears (nothing, nothing) once and nothing loads.</summary>
    public static void LoadMultAssets(string[] paths, LoadAssetFinish callback, int type, bool perItem)
    {
        if (paths == null || paths.Length == 0)
        {
            try { callback?.Invoke(null, null); }
            catch (Exception e) { Log.Exception(e); }
            return;
        }
        Rm?.LoadMultAssets(paths, callback, type, perItem);
    }

    public static void LoadAsset(string path, LoadAssetFinish callback, int type) => Rm?.LoadAsset(path, callback, type);
    public static int InitProgressPaths(string[] paths, int type) => Rm?.InitProgressPaths(paths, type) ?? 0;
    public static int GetCurrProgress() => Rm?.GetCurrProgress() ?? 0;
    public static bool ContainAsset(string path) => Rm?.ContainAsset(path) ?? false;
    public static void StartHotUpdate(int workers) => Rm?.StartHotUpdate(workers);

    /// <summary>A copy of the four hot-update counters.</summary>
    public static HotUpdateInfo GetHotUpdateInfo()
    {
        var i = Rm?.GetHotUpdateInfo() ?? default;
        return new HotUpdateInfo(i.AllCount, i.CurrCount, i.AllSize, i.CurrSize);
    }

    /// <summary>
    /// Looks for a newer resource version; the callback hears (state, text): "ready" and the version
    /// when a verified newer release is in the catalogue (start the hot update), "none" and the held
    /// version, "refused" or "failed" and why, "busy" while a look or a hot update runs.
    /// </summary>
    public static void CheckNewRelease(Action<string, string> callback)
    {
        var watch = ReleaseWatch.Instance;
        if (watch == null) return;
        watch.Check(o => callback?.Invoke(o.State.ToString().ToLowerInvariant(), o.Text));
    }

    /// <summary>
    /// After a hot update: the changed scripts run again on the next frame (outside the script call
    /// that asked); the callback hears their names, comma-separated.
    /// </summary>
    public static void ReloadUpdatedScripts(Action<string> callback)
    {
        var rm = Rm;
        rm?.StartSequence(NextFrame(() => rm.ReloadScriptBundles(changed =>
        {
            var reloaded = MainLua.Instance?.ReloadUpdatedModules(changed) ?? Array.Empty<string>();
            callback?.Invoke(string.Join(",", reloaded));
        })));
    }

    private static System.Collections.IEnumerator NextFrame(Action step)
    {
        yield return null;
        step();
    }

    public static void ResetInitPack() => Rm?.ResetInitPack();
    public static void LoadHttpAsset(string url, int loadType, LoadAssetFinish callback) => Rm?.LoadHttpAsset(url, loadType, callback);
    // Failures of this one are logged too: it takes the same road as LoadHttpAsset.
    public static void LoadHttpAssetNotLog(string url, int loadType, LoadAssetFinish callback) => Rm?.LoadHttpAsset(url, loadType, callback);
    public static void LoadHttpAssetByWWW(string url, int loadType, LoadAssetFinish callback) => Rm?.LoadHttpAssetByWWW(url, loadType, callback);
    public static void GetBankPath(string bankName, Action<string> callback) => Rm?.GetBankPath(bankName, callback);
    public static void RemoveAsset(string path) => Rm?.RemoveAsset(path);
    public static void UnloadAsset(string path) => Rm?.UnloadAsset(path);
    public static void UnloadAsset1(string path) => Rm?.UnloadAsset1(path);
    public static void TolvyPost(string url, WebForm form, Action<string> callback) => Rm?.TolvyPost(url, form, callback);

    /// <summary>A loaded scene object template, or nothing (reported when missing).</summary>
    public static SceneTemplate GetGO(string path) => Rm?.LoadExistsAsset<SceneTemplate>(path, true);
    public static Texture2D GetTexture2D(string path) => Rm?.LoadExistsAsset<Texture2D>(path, true);
    public static Texture2D GetTexture(string path) => Rm?.LoadExistsAsset<Texture2D>(path, true);
    public static Material GetMaterial(string path) => Rm?.LoadExistsAsset<Material>(path, true);

    /// <summary>Bundle loads in flight.</summary>
    public static int CurrDownNum() => ResourceManager.currentLoadNum;
}
