using System.Collections;
using System.Globalization;

namespace Shell.Boot;

public sealed partial class UpdateWork
{
    /// <summary>Version check: check file, hide switch, application and resource versions.</summary>
    private IEnumerator CheckVersion()
    {
        if (string.IsNullOrEmpty(updateUrl))
        {
            NothingToFetch();
            yield break;
        }
        bool checkRead = false;
        yield return ReadCheckFile(read => checkRead = read);
        if (!FirstUtil.IsMutLang && FirstUtil.Hide())
        {
            yield return HideMode();
            yield break;
        }

        loadingView?.ShowLoading();
        if (!string.IsNullOrEmpty(FirstUtil.mixCodePre))
        {
            loadingView?.SetVisibleLoadInfo(true);
            if (!checkRead) loadingView?.SetSlider(false);
        }
        yield return BeginDownload(MakeUpdateUrl("version.txt"), 2);
        var version = EndDownloadText(true);
        if (version.Length == 0)
        {
            Halt(FirstLang.FIRST_MSG_4);
            yield break;
        }
        if (sdkInitFailed) ShowText(FirstLang.FIRST_MSG_14);

        bool newApplication = false;
        yield return CheckApplicationVersion(found => newApplication = found);
        if (newApplication) yield break;
        yield return CompareResourceVersion(FirstUtil.FirstLine(version).Trim());
    }

    /// <summary>Nothing to fetch: the start-up goes straight to the hand-over.</summary>
    private void NothingToFetch()
    {
        percent = 100;
        downloadDone = true;
    }

    /// <summary>The check file: main script, update address and hide switch of this package; whether it was read.</summary>
    private IEnumerator ReadCheckFile(Action<bool> read)
    {
        yield return BeginDownload(MakeUpdateUrl("check.txt"), 2);
        var check = EndDownloadText(true);
        bool checkRead = check.Length > 0;
        if (checkRead)
        {
            // With "nocheck" the file counts as read, but none of its lines is applied.
            if (FirstUtil.noCheck != 1) CheckFile.Parse(check, ref luaMainPath, ref luaMainCrc);
            FirstResource.BuildKeys();
            updateUrl = FirstResource.SelectUpdateUrl(updateUrl);
            FirstUtil.CheckHideCtr = FirstResource.SelectHideCtr(FirstUtil.CheckHideCtr);
        }
        FirstUtil.UpdateUrl = updateUrl;
        read(checkRead);
    }

    /// <summary>Hide mode: the packaged version stays, its batch list names what the catalogue may fetch.</summary>
    private IEnumerator HideMode()
    {
        var pack = FirstUtil.PackVersion ?? "";
        ApmReporter.game_version = pack;
        resourceRoot = updateUrl + pack + "/";
        FirstUtil.OutVersion = FirstUtil.newVersion = pack;
        FirstUtil.LoadRootPath = resourceRoot;
        loadingView?.SetVisibleLoadInfo(false);
        loadingView?.SetOutVersion(pack);
        string bat = "";
        yield return ReadPacked("batfilelist.txt", t => bat = t);
        FirstResource.InitServerFileList(bat);
        NothingToFetch();
    }

    /// <summary>A newer application package (iOS builds without a package key): the update view, and the start-up stops.</summary>
    private IEnumerator CheckApplicationVersion(Action<bool> found)
    {
        found(false);
        if (FirstUtil.XorKey != 0 || !sdkName.Contains("IOS", StringComparison.Ordinal)) yield break;
        yield return BeginDownload(MakeUpdateUrl(sdkName + "_apkversion.txt"), 2);
        var apkVersionText = EndDownloadText(true);
        if (apkVersionText.Length == 0) yield break;
        var apkVersion = FirstUtil.FirstLine(apkVersionText);
        int cmp = FirstUtil.CompareVersion(apkVersion, FirstUtil.PackVersion);
        FirstUtil.WriteLog("CheckApk - PackVer:{0} ApkVer:{1} Compare:{2}", FirstUtil.PackVersion, apkVersion, cmp);
        if (cmp <= 0) yield break;
        yield return BeginDownload(MakeUpdateUrl(sdkName + "_apkurl.txt"), 2);
        var apkUrl = EndDownloadText(true);
        if (apkUrl.Length == 0) yield break;
        FirstUtil.ApkUrl = FirstUtil.FirstLine(apkUrl);
        BootSeams.ShowUpdateView?.Invoke(this);
        Halt(FirstLang.FIRST_MSG_19);
        percent = 100;
        found(true);
    }

    /// <summary>The server's resource version against the local one: a newer one (or an unfinished one) is fetched.</summary>
    private IEnumerator CompareResourceVersion(string svrVer)
    {
        ApmReporter.game_version = svrVer;
        var myVer = FirstUtil.OutVersion ?? FirstUtil.PackVersion;
        int compare = FirstUtil.CompareVersion(svrVer, myVer);
        FirstUtil.WriteLog("CheckVer - MyVer:{0} ServerVer:{1} Compare:{2}", myVer, svrVer, compare);
        if ((compare > 0 || !initPackDone) && svrVer != "0")
        {
            yield return FetchFileLists(svrVer);
            yield break;
        }
        NothingToFetch();
    }

    /// <summary>File lists and download: server lists of version <paramref name="v"/>, then the download set and its start.</summary>
    private IEnumerator FetchFileLists(string v)
    {
        resourceRoot = ResourceRootFor(updateUrl, v);
        FirstUtil.OutVersion = v;
        FirstUtil.newVersion = v;
        FirstUtil.LoadRootPath = resourceRoot;
        loadingView?.SetOutVersion(v);

        yield return BeginDownload(GetRemoteUrl("filelist.txt", ""), 2);
        var serverList = EndDownloadText(true);
        if (serverList.Length == 0)
        {
            Halt(FirstLang.FIRST_MSG_8);
            yield break;
        }

        yield return BeginDownload(GetRemoteUrl("basefilelist.txt", ""), 3);
        var baseList = EndDownloadText(true);
        if (baseList.Length == 0)
        {
            Halt(FirstLang.FIRST_MSG_8);
            yield break;
        }

        // Neither list is used before the release key vouches for the release and every path they name:
        // they are read apart from the shared tables and take effect only once vouched for.
        var sizes = new Dictionary<string, int>();
        var serverFiles = FirstResource.ParseServerList(serverList, sizes);
        var baseFiles = FirstResource.ParseBaseList(baseList, sizes, serverFiles);
        if (VerificationOn)
        {
            bool vouched = false;
            var lists = new[] { (ReleaseManifest.ListFileNames[0], serverList), (ReleaseManifest.ListFileNames[1], baseList) };
            yield return VerifyRelease(v, serverFiles.Keys.Concat(baseFiles.Keys).ToList(), lists, ok => vouched = ok);
            if (!vouched)
            {
                Halt(FirstLang.FIRST_MSG_8);
                yield break;
            }
        }
        FirstResource.AddFileSizes(sizes);
        FirstResource.SetServerFileList(serverFiles);
        FirstResource.SetBaseFileDic(baseFiles);

        sdBeforeUpdate = FirstResource.SdFileDic == null ? new() : new Dictionary<string, string>(FirstResource.SdFileDic);
        downloadList = DownloadSet.Compute(FirstResource.BaseFileDic, FirstResource.SdFileDic, FirstResource.AppFileDic, out totalSize);
        PlanPatches();
        needCount = downloadList.Count;
        FirstUtil.WriteLog("need download: " + needCount);
        if (needCount > 0)
        {
            progressBase = percent;
            progressSpan = 100 - progressBase;
            UpdateDownloadPercent();
        }

        if (needCount == 0)
        {
            FinishDownload();
        }
        else if (totalSize <= 1024 || Engine.System.Network == NetworkKind.LocalArea)
        {
            StartAll();
        }
        else if (loadingView != null)
        {
            float size = (float)Math.Round(totalSize / 1024f, 2);
            loadingView.ShowAlert(size, StartAll, () => FirstUtil.ReleaseAndExit(false));
        }
        else
        {
            // No view to ask with: the download goes ahead, as without a size prompt.
            StartAll();
        }
    }

    /// <summary>The resource root pattern of version <paramref name="v"/>: its folder under the update address, then the language's in multi-language mode.</summary>
    internal static string ResourceRootFor(string updateAddress, string v) =>
        updateAddress + v + "/" + (FirstUtil.IsMutLang ? FirstUtil.CurrLang + "/" : "");

    internal static string Megabytes(int size) =>
        ((float)Math.Round(size / 1024f, 2)).ToString(CultureInfo.InvariantCulture);
}
