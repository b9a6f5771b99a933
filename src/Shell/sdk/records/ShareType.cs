/*
 * Names the share kinds as the strings ShareFactory writes into ShareItem.shareType.
 */
namespace Shell.Sdk;

public static class ShareType
{
    public const string image = "image";
    public const string image_with_text = "imageWithText";
    public const string link = "link";
    public const string text = "text";
}
