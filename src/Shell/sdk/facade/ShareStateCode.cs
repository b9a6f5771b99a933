/*
 * Names share outcomes (1, -1, -2) and, from 2 to 5, events of the share dialog, so a positive
 * code other than 1 does not mean that something was shared.
 */
namespace Shell.Sdk;

public static class ShareStateCode
{
    public const int SHARE_SUCC = 1;
    public const int SHARE_FAIL = -1;
    public const int SHARE_CANCEL = -2;
    public const int SHARE_DIALOG_ON_SHOW_SUCC = 2;
    public const int SHARE_DIALOG_ON_SHOW_FAIL = 3;
    public const int SHARE_DIALOG_ON_CANCEL_SHARE = 4;
    public const int SHARE_DIALOG_ON_CLICK_SHARE_TO = 5;
}
