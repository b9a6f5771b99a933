/*
 * Names the update check's outcomes: 1 means there is nothing to update, 3 to 8 pair a normal
 * update (odd) with a forced one (even) for show, start and cancel, and the rest report on the
 * download.
 */
namespace Shell.Sdk;

public static class UpdateStateCode
{
    public const int NO_UPDATE = 1;
    public const int UPDATE_FAIL = -1;
    public const int SHOW_NORMAL_UPDATE = 3;
    public const int SHOW_FORCE_UPDATE = 4;
    public const int START_NORMAL_UPDATE = 5;
    public const int START_FORCE_UPDATE = 6;
    public const int CANCEL_NORMAL_UPDATE = 7;
    public const int CANCEL_FORCE_UPDATE = 8;
    public const int DOWNLOAD_FAIL = -6;
    public const int DOWNLOAD_RETRY = 9;
    public const int DOWNLOAD_SUCC = 10;
    public const int DOWNLOAD_SUCC_BUT_VERIFY_FAIL = -7;
}
