namespace Shell.Boot;

/// <summary>
/// The update server's "check.txt": every line is read three ways (";" address lines keyed by
/// edition-and-version, "|" address lines keyed by edition name, "," control lines) and every form
/// that applies is used.
/// </summary>
public static class CheckFile
{
    /// <summary>Applies the text to <see cref="FirstResource"/>, <see cref="FirstUtil"/> and the main-script fields.</summary>
    public static void Parse(string text, ref string luaMainPath, ref string luaMainCrc)
    {
        foreach (var line in FirstUtil.ReadAllLines(text))
        {
            var semi = line.Split(';');
            if (semi.Length >= 2 && semi[1].Length > 0) FirstResource.UpdateUrlDic[semi[0]] = semi[1];
            if (semi.Length >= 3 && semi[2].Length > 0) FirstResource.ServerListDic[semi[0]] = semi[2];
            if (semi.Length >= 4) FirstResource.CheckDic[semi[0]] = semi[3];

            var bar = line.Split('|');
            if (bar.Length >= 2 && bar[1].Length > 0) FirstResource.UpdateUrlDic2[bar[0]] = bar[1];
            if (bar.Length >= 3 && bar[2].Length > 0) FirstResource.ServerListDic2[bar[0]] = bar[2];

            var comma = line.Split(',');
            if (comma.Length < 3) continue;
            if (comma[0] == "luamain")
            {
                if (SafePath.IsSafeRelative(comma[1]))
                {
                    luaMainPath = comma[1];
                    luaMainCrc = comma[2];
                }
                else
                {
                    var msg = "refused path in check.txt: " + comma[1];
                    Log.Error(msg);
                    ApmReporter.Error(msg, MsgType.DownLoadNetFileFail);
                }
            }
            else if (comma[0] == "ctr")
            {
                FirstUtil.CtrPara1 = comma[2];
                FirstUtil.CtrPara2 = comma.Length >= 4 ? comma[3] : "";
            }
        }
    }
}
