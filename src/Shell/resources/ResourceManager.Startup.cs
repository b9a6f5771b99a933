/*
 * Brings the resources up along two branches that meet at one ready callback. StartupSequence
 * reads the game definitions, then the bundle manifest, and only then starts the common first
 * load, because dependencies are looked up in the manifest. LoadLuaBundles fetches the script
 * bundles, undoes their masking and copies their texts into the script table. Both branches end in
 * CheckInitFinish, which tests luaBundleCount and commonFirstLoaded, so either may finish last.
 */
using Shell.Net;

namespace Shell.Resources;

public sealed partial class ResourceManager
{
    public const string GameDefineName = "gameDefine.txt";
    public const string CommonFontPrefab = "Prefab/UI/Common/FontPrefab";
    public const string CommonGrayShader = "shader/ui/ui-default-gray.ab";
    /// <summary>
    /// The checks on luaBundleCount (above 1) assume exactly two entries here; ReloadScriptBundles
    /// walks the same array after a hot update.
    /// </summary>
    private static readonly string[] LuaBundlePaths = { "lua/lua_main", "lua/lua_config" };

    /// <summary>gameDefine.txt, the manifest, then the common first load.</summary>
    private IEnumerator<object> StartupSequence()
    {
        var outFile = Path.Combine(Util.OutDir, GameDefineName);
        bool packaged = !File.Exists(outFile);
        var location = packaged ? Util.GetStreamingAssetsPathNoTarget() + GameDefineName : Util.FileUrl(outFile);
        var request = WebRequest.Get(location).Send();
        yield return request;
        ReadGameDefine(request, location, packaged);

        var platform = Util.GetTargetPath();
        Log.Debug("Util.GetStreamingAssetsPath()+Util.GetTargetPath())" + Util.GetStreamingAssetsPath() + platform);

        // The catalogue decides here, not the disk as for gameDefine.txt. With platform "Android",
        // a listed manifest is read from OutDir + "Android/Android".
        bool fromOut = sdFileDic.ContainsKey(platform);
        packaged = !fromOut;
        location = fromOut
            ? Util.FileUrl(Util.OutDir + platform + "/" + platform)
            : Util.GetStreamingAssetsPath() + platform;
        // A keyed package holds XORed bytes that cannot be opened as a bundle directly, so they
        // are fetched plain and decoded in ReadManifest.
        bool raw = packaged && ResourceSeams.PackageKey() != 0;
        request = (raw ? WebRequest.Get(location) : WebRequest.GetBundle(location)).Send();
        yield return request;
        ReadManifest(request, location, raw);

        CommonFirstLoad();
    }

    private static void ReadGameDefine(WebRequest request, string location, bool packaged)
    {
        try
        {
            if (request.Result != WebResult.Success)
            {
                Report(RecordType.LoadLocalFileFail, string.Format("Error Path:{0}||Error Msg:{1}", location, request.Error));
                return;
            }
            // Only the packaged copy is XORed; one in the update directory is read as plain text
            // even when a key is set.
            var text = packaged && ResourceSeams.PackageKey() != 0
                ? TextAsset.DecodeUtf8(PackedText.SimpleXor(request.Bytes, ResourceSeams.PackageKey()))
                : request.Text;
            ResourceSeams.GameDefinitions(text);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Owns the request and disposes it on every path. A failed fetch is reported and leaves the
    /// manifest as it was, and the start-up goes on.
    /// </summary>
    private void ReadManifest(WebRequest request, string location, bool raw)
    {
        try
        {
            if (request.Result != WebResult.Success)
            {
                Report(RecordType.LoadLocalFileFail, string.Format("Error Path:{0}||Error Msg:{1}", location, request.Error));
                return;
            }
            var bundle = raw ? AssetBundle.LoadFromMemory(PackedText.SimpleXor(request.Bytes, ResourceSeams.PackageKey()), location) : request.Bundle;
            // A manifest already held, such as one TakeManifest stored, is kept rather than
            // replaced by this one.
            if (manifest == null && bundle != null)
                manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
            // False releases the bundle but leaves the manifest object loaded from it usable.
            bundle?.Unload(false);
            if (manifest == null) Log.Error("no bundle manifest in " + location + "; bundles load without dependencies");
            Log.Debug("finish Manifest");
        }
        finally
        {
            request.Dispose();
        }
    }

    private void CommonFirstLoad()
    {
        if (commonFirstStarted) return;
        commonFirstStarted = true;
        Log.Debug("CommonFirstLoad");
        LoadMultAssets(new[] { CommonFontPrefab, CommonGrayShader }, (obj, path) =>
        {
            // Calls carrying an object or a path are for single assets; the one with both null
            // marks the end of the whole load.
            if (obj != null || path != null) return;
            commonFirstLoaded = true;
            CheckInitFinish();
        }, 1, false);
    }

    private bool commonFirstStarted;

    /// <summary>Fetches the two masked script bundles; their texts go into the script table.</summary>
    private void LoadLuaBundles()
    {
        foreach (var path in LuaBundlePaths)
        {
            var r = CreateInfo(path, 0, false);
            var location = r.loadPath;
            // An empty location must stay empty, since a file URL prefix would make it look like a
            // real path.
            if (location.Length > 0 && sdFileDic.ContainsKey(r.tolvyDepedencePath)) location = Util.FileUrl(location);
            bool packedAndKeyed = r.isLocal && ResourceSeams.PackageKey() != 0;
            LoadHttpAsset(location, 2, (obj, _) => OnLuaBundleLoaded(obj as byte[], location, packedAndKeyed));
        }
    }

    private void OnLuaBundleLoaded(byte[] bytes, string location, bool packedAndKeyed)
    {
        // A failed fetch was reported by the fetch; the ready callback then never fires.
        if (bytes == null) return;
        // The package XOR comes off before the script mask that OpenScriptBundle removes. The
        // return value is ignored, so this relies on the array being changed in place.
        if (packedAndKeyed) PackedText.SimpleXor(bytes, ResourceSeams.PackageKey());
        var bundle = OpenScriptBundle(bytes, location);
        if (bundle == null) return;
        var table = ResourceSeams.ScriptTexts();
        foreach (var text in bundle.LoadAllTextAssets())
        {
            table[text.Name] = text.Text;
            // Recorded so that ReloadScriptBundles can skip texts a newer bundle left unchanged.
            scriptTextCrc[text.Name] = TextCrc(text.Text);
        }
        bundle.Unload(false);
        luaBundleCount++;
        // The request records go only once both bundles are in. A bundle that fails to open
        // returns earlier and is not counted, so the ready callback stays unfired.
        if (luaBundleCount > 1)
            foreach (var path in LuaBundlePaths) ResourceInfos.Remove(path);
        CheckInitFinish();
    }

    /// <summary>Unmasks script bundle bytes in place and opens them; null (reported) when they are no bundle.</summary>
    private static AssetBundle OpenScriptBundle(byte[] bytes, string location)
    {
        // Changes the caller's array, so any CRC of the stored bytes must be taken before this
        // call, as ReloadScriptBundles does.
        _MaskData(bytes);
        var bundle = AssetBundle.LoadFromMemory(bytes, location);
        if (bundle == null) Report(RecordType.LoadLocalFileFail, "Error Path:" + location);
        return bundle;
    }

    /// <summary>Unmasks (or masks) script bundle bytes in place; the packer shares the routine.</summary>
    internal static void _MaskData(byte[] data) => ScriptMask.Apply(data);

    /// <summary>Fires the ready callback once both script bundles and the common first load are in.</summary>
    private void CheckInitFinish()
    {
        if (luaBundleCount <= 1 || !commonFirstLoaded || initFinishCallback == null) return;
        var ready = initFinishCallback;
        // Cleared before the call so that it fires once, and a callback set by the ready handler
        // itself is not wiped.
        initFinishCallback = null;
        SafeInvoke(ready);
    }
}
