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
            percent = 100;
            downloadDone = true;
            yield break;
        }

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

        if (!FirstUtil.IsMutLang && FirstUtil.Hide())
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
            percent = 100;
            downloadDone = true;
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

        if (FirstUtil.XorKey == 0 && sdkName.Contains("IOS", StringComparison.Ordinal))
        {
            yield return BeginDownload(MakeUpdateUrl(sdkName + "_apkversion.txt"), 2);
            var apkVersionText = EndDownloadText(true);
            if (apkVersionText.Length > 0)
            {
                var apkVersion = FirstUtil.FirstLine(apkVersionText);
                int cmp = FirstUtil.CompareVersion(apkVersion, FirstUtil.PackVersion);
                FirstUtil.WriteLog("CheckApk - PackVer:{0} ApkVer:{1} Compare:{2}", FirstUtil.PackVersion, apkVersion, cmp);
                if (cmp > 0)
                {
                    yield return BeginDownload(MakeUpdateUrl(sdkName + "_apkurl.txt"), 2);
                    var apkUrl = EndDownloadText(true);
                    if (apkUrl.Length > 0)
                    {
                        FirstUtil.ApkUrl = FirstUtil.FirstLine(apkUrl);
                        BootSeams.ShowUpdateView?.Invoke(this);
                        Halt(FirstLang.FIRST_MSG_19);
                        percent = 100;
                        yield break;
                    }
                }
            }
        }

        var svrVer = FirstUtil.FirstLine(version).Trim();
        ApmReporter.game_version = svrVer;
        var myVer = FirstUtil.OutVersion ?? FirstUtil.PackVersion;
        int compare = FirstUtil.CompareVersion(svrVer, myVer);
        FirstUtil.WriteLog("CheckVer - MyVer:{0} ServerVer:{1} Compare:{2}", myVer, svrVer, compare);
        if ((compare > 0 || !initPackDone) && svrVer != "0")
        {
            yield return FetchFileLists(svrVer);
            yield break;
        }
        percent = 100;
        downloadDone = true;
    }

    /// <summary>File lists and download: server lists of version <paramref name="v"/>, then the download set and its start.</summary>
    private IEnumerator FetchFileLists(string v)
    {
        resourceRoot = updateUrl + v + "/";
        if (FirstUtil.IsMutLang) resourceRoot += FirstUtil.CurrLang + "/";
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
        var baseFiles = FirstResource.ParseBaseList(baseList, sizes);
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

    internal static string Megabytes(int size) =>
        ((float)Math.Round(size / 1024f, 2)).ToString(CultureInfo.InvariantCulture);
}
