/*
 * Gives the numeric codes passed with a message to ApmReporter.Error, as UpdateDirectory does when
 * a write or a delete fails.
 */
namespace Shell.Boot;

/// <summary>Codes of the start-up's performance reports.</summary>
public static class MsgType
{
    public static int LoadLocalFileFail = 1001;
    public static int DownLoadNetFileFail = 1002;
    public static int WriteFileError = 1003;
    public static int CrcError = 1004;
    public static int HandleFileException = 1005;
    public static int ZefInitFail = 2001;
    public static int ApmDnsFail = 7001;
}
