namespace Shell.Boot;

/// <summary>Class-wide boot file lists, the shared size table and the check file's address dictionaries.</summary>
public static class FirstResource
{
    public static Dictionary<string, string> _appFileDic = new();
    public static Dictionary<string, string> _sdFileDic;
    public static Dictionary<string, string> _serverFileDic = new();
    public static Dictionary<string, string> _baseFileDic = new();
    public static Dictionary<string, int> _fileSizeDic = new();

    public static Dictionary<string, string> UpdateUrlDic = new();
    public static Dictionary<string, string> ServerListDic = new();
    public static Dictionary<string, string> UpdateUrlDic2 = new();
    public static Dictionary<string, string> ServerListDic2 = new();
    public static Dictionary<string, string> CheckDic = new();

    /// <summary>The release check of this start: from the package's "release.pub", verified with the server's file lists; handed to the catalogue.</summary>
    public static ReleaseVerifier Release;

    public static string PackageKey = "PackageKey";
    public static string ResourceKey = "ResourceKey";

    public static Dictionary<string, string> AppFileDic => _appFileDic;
    public static Dictionary<string, string> SdFileDic => _sdFileDic;
    public static Dictionary<string, string> ServerFileDic => _serverFileDic;
    public static Dictionary<string, string> BaseFileDic => _baseFileDic;
    public static Dictionary<string, int> FileSizeDic => _fileSizeDic;

    public static void InitAppFileList(string text)
    {
        _appFileDic = FileList.Parse(text, _fileSizeDic, "package filelist.txt", MsgType.LoadLocalFileFail);
        FirstUtil.WriteLog("[resource]_appFileDic" + _appFileDic.Count);
    }

    public static void InitSdFileList(string text)
    {
        _sdFileDic = FileList.Parse(text, _fileSizeDic, "local filelist.txt", MsgType.LoadLocalFileFail, _appFileDic);
        FirstUtil.WriteLog("[resource]_sdFileDic" + _sdFileDic.Count);
    }

    public static void InitServerFileList(string text) => SetServerFileList(ParseServerList(text, _fileSizeDic));

    public static void InitBaseFileDic(string text) => SetBaseFileDic(ParseBaseList(text, _fileSizeDic, _serverFileDic));

    /// <summary>
    /// The server's list read into a map; its sizes go into <paramref name="sizes"/>. Paths and CRCs the
    /// package list already holds are shared with it, not copied.
    /// </summary>
    public static Dictionary<string, string> ParseServerList(string text, Dictionary<string, int> sizes) =>
        FileList.Parse(text, sizes, "server filelist.txt", MsgType.DownLoadNetFileFail, _appFileDic);

    /// <summary>The base list read into a map, sharing the strings of <paramref name="serverList"/> where they agree.</summary>
    public static Dictionary<string, string> ParseBaseList(string text, Dictionary<string, int> sizes, Dictionary<string, string> serverList = null) =>
        FileList.Parse(text, sizes, "basefilelist.txt", MsgType.DownLoadNetFileFail, serverList);

    public static void SetServerFileList(Dictionary<string, string> list)
    {
        _serverFileDic = list;
        FirstUtil.WriteLog("[resource]_serverFileDic" + _serverFileDic.Count);
    }

    public static void SetBaseFileDic(Dictionary<string, string> list)
    {
        _baseFileDic = list;
        FirstUtil.WriteLog("[resource]_serverFileDic" + _baseFileDic.Count);
    }

    /// <summary>Sizes read from lists parsed apart from the shared table (later ones win, as in a parse).</summary>
    public static void AddFileSizes(Dictionary<string, int> sizes)
    {
        foreach (var (path, size) in sizes) _fileSizeDic[path] = size;
    }

    public static bool ContainSd(string path) => _sdFileDic != null && path != null && _sdFileDic.ContainsKey(path);

    public static int GetFileSize(string key) => key != null && _fileSizeDic.TryGetValue(key, out var s) ? s : 0;

    /// <summary>Edition-and-version keys into the check file's dictionaries.</summary>
    public static void BuildKeys()
    {
        ResourceKey = FirstUtil.ApkId + "_" + FirstUtil.PackVersion;
        PackageKey = FirstUtil.PackageName + "_" + FirstUtil.PackVersion;
    }

    public static string SelectUpdateUrl(string configured) =>
        First(UpdateUrlDic, PackageKey) ?? First(UpdateUrlDic2, FirstUtil.PackageName)
        ?? First(UpdateUrlDic, ResourceKey) ?? First(UpdateUrlDic2, FirstUtil.ApkId) ?? configured;

    public static string SelectServerList(string configured) =>
        First(ServerListDic, PackageKey) ?? First(ServerListDic2, FirstUtil.PackageName)
        ?? First(ServerListDic, ResourceKey) ?? First(ServerListDic2, FirstUtil.ApkId) ?? configured;

    public static string SelectHideCtr(string current) =>
        First(CheckDic, PackageKey) ?? First(CheckDic, ResourceKey) ?? current;

    private static string First(Dictionary<string, string> dic, string key) =>
        key != null && dic.TryGetValue(key, out var v) ? v : null;

    public static void Reset()
    {
        _appFileDic = new(); _sdFileDic = null; _serverFileDic = new(); _baseFileDic = new(); _fileSizeDic = new();
        UpdateUrlDic = new(); ServerListDic = new(); UpdateUrlDic2 = new(); ServerListDic2 = new(); CheckDic = new();
        PackageKey = "PackageKey"; ResourceKey = "ResourceKey";
        Release = null;
    }
}
