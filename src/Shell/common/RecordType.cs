/*
 * Numbers that tell the kinds of error and event record apart, grouped by thousands: 3001 to 3006
 * for files and downloads, 4001 to 4007 for sockets and connecting, 5001 to 5003 for the system.
 * They are static fields, not constants, so a switch cannot use them as case labels.
 */
#nullable enable
namespace Shell.Common;

/// <summary>Codes of the error and event records.</summary>
public static class RecordType
{
    public static int AssetNotExist = 3001;
    public static int LoadLocalFileFail = 3002;
    public static int DownLoadNetFileFail = 3003;
    public static int CrcError = 3004;
    public static int WriteFileError = 3005;
    public static int DownNetResFail = 3006;
    public static int SocketConnectException = 4001;
    public static int SocketReceiveException = 4002;
    public static int SocketSendException = 4003;
    public static int SocketCloseException = 4004;
    public static int ConnectBgpFail = 4005;
    public static int GetHostAddresses = 4006;
    public static int EnterBgp = 4007;
    public static int SystemError = 5001;
    public static int SystemAssert = 5002;
    public static int SystemException = 5003;
    public static int ApmDnsFail = 7001;
    public static int TestMsg = 7002;
}
