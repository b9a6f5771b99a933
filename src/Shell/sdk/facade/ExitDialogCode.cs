/*
 * Names the exit dialog's outcomes; the desktop simulation answers 2 by default.
 */
namespace Shell.Sdk;

public static class ExitDialogCode
{
    public const int EXIT_APP = 1;
    public const int CANCEL_EXIT = -2;
    public const int SHOW_CUSTOM_EXIT_DIALOG = 2;
}
