/*
 * Names the outcomes of login, switch and logout, which need distinct values because the desktop
 * simulation sends all three to one listener.
 */
namespace Shell.Sdk;

public static class LoginStateCode
{
    public const int LOGIN_SUCC = 1;
    public const int LOGIN_FAIL = -1;
    public const int LOGIN_CANCEL = -2;
    public const int SWITCH_SUCC = 3;
    public const int SWITCH_FAIL = 4;
    public const int LOGOUT_SUCC = 5;
    public const int LOGOUT_FAIL = 6;
}
