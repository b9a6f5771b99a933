/*
 * Opens the publisher's assistant pages and account binding calls by sending named functions to
 * the SDK. The Show methods for pages funnel an AssiFunc id through ShowAssiFunc, while the
 * account calls send only a function name. Both routes wrap the caller's callback in Mapped, so
 * callers receive translated result codes. IsVornjm tells whether the running platform is the one
 * with raw id 274.
 */
using System.Globalization;

namespace Shell.Sdk;

/// <summary>The publisher's extra functions: assistant pages and the account binding calls.</summary>
public static class SpecialApiVornjm
{
    public const string Wexa_ASSI_API_VERSION = "3.7.6.0";
    public const string Wexa_SDK_API_VERSION = "3.7.14.0";

    public const string API_VornCheckAssiSupportFunc = "VornCheckAssiFupportFunc";
    public const string API_VornLoginByQRCodeFunc = "VornLoginByQRCodeFunc";
    public const string API_VornConfirmQRCodeLoginFunc = "VornConfirmQRCodeLoginFunc";
    public const string API_VornShare = "VornShare";
    public const string API_VornUploadPictureFunc = "VornUploadPictureFunc";
    public const string API_VornAssiSupportFunc = "VornAssiSupportFunc";
    public const string API_VornSenselessAccountSetFunc = "VornSenselessAccountSetFunc";
    public const string API_VornSenselessGetBindInfo = "VornSenselessGetBindInfo";
    public const string API_VornSenselessIsSupportPay = "VornSenselessIsSupportPay";

    public const int CODE_Vorn_GET_ASSI_SUPPORT_LIST_SUCCEED = 1;
    public const int CODE_Vorn_GET_ASSI_SUPPORT_LIST_FAILED = 0;

    public const string KEY_ASSI_FUNCS = "Vorn_api_assi_funcs";
    public const string KEY_UPLOAD_LOADING_TOTAL_FUNCS = "Vorn_api_upload_loading_total_funcs";
    public const string KEY_UPLOAD_LOADING_CURRENT_FUNCS = "Vorn_api_upload_loading_current_funcs";
    public const string PARAM_KEY_QRC_URL = "Vorn_param_qrc_url";
    public const string PARAM_KEY_SHARE_ITEM_TITLE = "Vorn_param_share_item_title";
    public const string PARAM_KEY_SHARE_ITEM_DESC = "Vorn_param_share_item_desc";
    public const string PARAM_KEY_SHARE_ITEM_LINK = "Vorn_param_share_item_link";
    public const string PARAM_KEY_SHARE_ITEM_IMAGE_PATH = "Vorn_param_share_item_image_path";
    public const string PARAM_KEY_SHARE_ITEM_IS_ADD_PARMS = "Vorn_param_share_item_is_add_params";
    public const string PARAM_KEY_SHARE_TYPE = "Vorn_param_share_type";
    public const string PARAM_KEY_UPLOAD_PICTURE = "Vorn_param_upload_picture";
    public const string PARAM_KEY_UPLOAD_IS_SHRINK = "Vorn_param_upload_is_shrink";
    public const string PARAM_KEY_SENSELESS_GET_BINDINFO = "Vorn_param_get_bindinfo";

    public const int CODE_SUCCESS_SENSELESS_UNBIND = 4;
    public const int CODE_SUCCESS_SENSELESS_BINDED = 5;
    /// <summary>
    /// These values are not the scale that callbacks wrapped by Mapped receive. There a raw 1
    /// arrives as 0 and a raw -1 as 1, so 1 means failure in such a callback.
    /// </summary>
    public const int CODE_SUCCEED = 1;
    public const int CODE_FAILED = 0;
    public const int CODE_CANCLE = 2;
    public const int CODE_LOADING = 3;
    public const int CODE_PAY_SUPPORT = 1;
    public const int CODE_PAY_NOT_SUPPORT = 2;

    /// <summary>
    /// The first call may query the SDK; later ones use SpecialApiUtil's cached id. While the SDK
    /// reports no id the cache stays empty, so this returns false and the next call asks again.
    /// </summary>
    public static bool IsVornjm() => SpecialApiUtil.IsZefPidRaw("274");

    public static void ShowAssiFunc(int id, ZefBack callback)
    {
        var p = new ZefParam();
        // The id is sent as culture-independent digits, so SHOW_OCS goes out as "2003".
        p.put(KEY_ASSI_FUNCS, id.ToString(CultureInfo.InvariantCulture));
        ZefSDK.invoke(API_VornAssiSupportFunc, p, Mapped(callback));
    }

    public static void ShowOCS(ZefBack callback) => ShowAssiFunc(AssiFunc.SHOW_OCS, callback);
    public static void ShowWebUser(ZefBack callback) => ShowAssiFunc(AssiFunc.WEB_USER, callback);
    public static void ShowWebBBS(ZefBack callback) => ShowAssiFunc(AssiFunc.WEB_BBS, callback);
    public static void ShowWebHome(ZefBack callback) => ShowAssiFunc(AssiFunc.WEB_HOME, callback);
    public static void ShowWebGift(ZefBack callback) => ShowAssiFunc(AssiFunc.WEB_GIFT, callback);
    public static void ShowSociety(ZefBack callback) => ShowAssiFunc(AssiFunc.SHOW_SOCIETY, callback);

    public static void ShowAccountSetting(ZefBack callback) =>
        ZefSDKApi<ZefSDKClient>.invoke(API_VornSenselessAccountSetFunc, Mapped(callback));

    public static void GetBindInfo(ZefBack callback) =>
        ZefSDKApi<ZefSDKClient>.invoke(API_VornSenselessGetBindInfo, Mapped(callback));

    /// <summary>
    /// The answer is translated too: a raw 1 reaches the callback as 0, while a raw 2 stays 2.
    /// </summary>
    public static void IsSupportPay(ZefBack callback) =>
        ZefSDKApi<ZefSDKClient>.invoke(API_VornSenselessIsSupportPay, Mapped(callback));

    /// <summary>
    /// Only the code changes; message and data pass through untouched. Codes without a translation,
    /// such as 4 or 5, arrive as they are. The wrapper also lets callers pass a null callback,
    /// since the SDK is still handed a real delegate.
    /// </summary>
    private static ZefBack Mapped(ZefBack callback) =>
        (code, msg, dataStr) => callback?.Invoke(SpecialApiUtil.GetRawSpecialCode(code), msg, dataStr);
}
