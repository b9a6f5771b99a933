using System.Runtime.InteropServices;
using Shell.Net;

namespace Shell.Resources;

public sealed partial class ResourceManager
{
    /// <summary>Heard once each time the hot update has every file through and the version stamped.</summary>
    public event Action HotUpdateDone;

    /// <summary>
    /// Takes a newer release while the game runs: its verified server list (keys "Android/…" → CRC
    /// text) replaces the server list, and the hot update list and counters start again from what
    /// it names that the player does not hold with the same CRC. The package and update-directory
    /// lists are untouched, so nothing the player holds is lost; a held file the release changed
    /// stays usable until its new copy is in. Downloads are then checked against
    /// <paramref name="release"/>. Refused (false) while a hot update runs.
    /// </summary>
    public bool RefreshCatalogue(Dictionary<string, string> serverList, Dictionary<string, int> sizes, IReleaseCheck release)
    {
        if (isHotUpdating) return false;
        updateInfo = default;
        hotUpdateList.Clear();
        hotUpdateRetryDic.Clear();
        hotUpdateGivenUp = 0;
        serverFileDic.Clear();
        AddServerList(serverList, sizes);
        VerifiedRelease = release;
        RelocateRecords();
        return true;
    }

    /// <summary>Request records whose bundle is not loaded find their bundle again (server, update directory, package).</summary>
    private void RelocateRecords()
    {
        remoteRecords.Clear();
        foreach (var r in ResourceInfos.Values)
        {
            var bundle = r.tolvyDepedencePath;
            if (!Cache.Contains(bundle) && !Queue.Holds(bundle)
                && (serverFileDic.ContainsKey(bundle) || sdFileDic.ContainsKey(bundle) || appFileDic.ContainsKey(bundle)))
            {
                r.loadPath = "";
                r.needCRC = "";
                r.isLocal = false;
                Locate(r);
            }
            NoteIfRemote(r);
        }
    }

    /// <summary>The request records that read their bundle from the server, by bundle name.</summary>
    private readonly Dictionary<string, List<LoadResourceInfo>> remoteRecords = new(StringComparer.Ordinal);

    private void NoteIfRemote(LoadResourceInfo r)
    {
        if (r.needCRC.Length == 0) return;
        if (!remoteRecords.TryGetValue(r.tolvyDepedencePath, out var records)) remoteRecords[r.tolvyDepedencePath] = records = new List<LoadResourceInfo>(1);
        if (!records.Contains(r)) records.Add(r);
    }

    /// <summary>
    /// A file fetched from the server is stored in the update directory: the catalogue lists it there,
    /// every request record of it reads the stored copy from now on (a load in between does not fetch
    /// it again), and a new bundle manifest gives its dependencies at once.
    /// </summary>
    private void StoredInUpdateDirectory(string bundle, string crc, byte[] bytes)
    {
        serverFileDic.Remove(bundle);
        sdFileDic[bundle] = crc;
        if (remoteRecords.Remove(bundle, out var records))
            foreach (var r in records)
                if (r.needCRC.Length > 0 && r.tolvyDepedencePath == bundle) MoveToUpdateDirectory(r);
        if (bundle == ManifestName) TakeManifest(bytes, Util.OutDir + ManifestFile);
    }

    /// <summary>CRC text of each script text as the script bundles gave it, to tell which ones a newer bundle changed.</summary>
    private readonly Dictionary<string, uint> scriptTextCrc = new(StringComparer.Ordinal);

    private static uint TextCrc(string text) => Crc32.Compute(MemoryMarshal.AsBytes((text ?? "").AsSpan()));

    /// <summary>
    /// After a hot update: each script bundle the update directory now holds is read again, its CRC
    /// checked against the catalogue (a file changed on disk is not run), and every script whose
    /// text differs goes into the script table. <paramref name="done"/> hears the changed names.
    /// </summary>
    public void ReloadScriptBundles(Action<IReadOnlyList<string>> done)
    {
        var changed = new List<string>();
        foreach (var path in LuaBundlePaths)
        {
            var bundle = BundleNameOf(path);
            if (!sdFileDic.TryGetValue(bundle, out var crc)) continue;
            var file = SafePath.Resolve(Util.OutDir, Util.GetTargetPath() + "/" + bundle);
            byte[] bytes;
            try { bytes = file == null ? null : File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(RecordType.LoadLocalFileFail, "Error Path:" + file + "||Error Msg:" + e.Message);
                continue;
            }
            if (bytes == null) continue;
            var actual = Crc32.TextOf(bytes);
            if (actual != crc)
            {
                Report(RecordType.CrcError, string.Format("{0} crc error! down:{1}  need:{2}", bundle, actual, crc));
                continue;
            }
            var opened = OpenScriptBundle(bytes, file);
            if (opened == null) continue;
            var table = ResourceSeams.ScriptTexts();
            foreach (var text in opened.LoadAllTextAssets())
            {
                var textCrc = TextCrc(text.Text);
                if (scriptTextCrc.TryGetValue(text.Name, out var before) && before == textCrc) continue;
                scriptTextCrc[text.Name] = textCrc;
                table[text.Name] = text.Text;
                changed.Add(text.Name);
            }
            opened.Unload(false);
        }
        try { done?.Invoke(changed); }
        catch (Exception e) { Log.Exception(e); }
    }
}
