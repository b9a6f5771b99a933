/*
 * Simulates the platform SDK in memory with fixed device and platform data. One group of methods
 * returns JSON directly; another answers through doCallback, which packs code, message and data
 * into a ZefResult and hands its JSON to the invoker. Login, user switch and logout answer the
 * listener stored by setCallbackLoginState, not their own caller, so that call has to come first.
 * The log methods and setOauthData only check their parameters and write errors to the log.
 */
using System.Security.Cryptography;
using System.Text;

namespace Shell.Sdk;

/// <summary>
/// Desktop stand-in for the platform SDK. Every public operation taking one ZefParam is an API;
/// "code" and "msg" in a call's parameters override the simulated outcome so any path can be driven.
/// </summary>
public class ZefSDKClientEditorImpl
{
    private const string DemoGameId = "1000000000000001";

    /// <summary>
    /// Returned whole by getPlatformInfo; getLoginUserData also reads zefpid and zefgid from it.
    /// </summary>
    internal ZefParam _platformInfo = new();
    internal ZefParam _deviceInfo = new();
    internal ZefInvoker _invoker;
    /// <summary>
    /// Parameters of the latest setCallbackLoginState call. While this is null, login, switchUser
    /// and logout produce no answer.
    /// </summary>
    internal ZefParam _paramLoginState;

    public ZefSDKClientEditorImpl()
    {
        _platformInfo.put("zefgid", DemoGameId);
        _platformInfo.put("zefpid", "1");
        _platformInfo.put("zefpidraw", "1");
        _platformInfo.put("zefptag", "demo");
        _platformInfo.put("zefptagraw", "demo");
        _platformInfo.put("channelZef", "Vorn_demo");
        _platformInfo.put("channelSY", "270");

        _deviceInfo.put("deviceId", "PC_1234888");
        _deviceInfo.put("deviceName", "TolvyEditor");
        _deviceInfo.put("deviceType", "pc");
        _deviceInfo.put("sdkVersion", "3.0.0.0");
        _deviceInfo.put("osVersion", "1.0");
        _deviceInfo.put("networkName", "WIFI");
        _deviceInfo.put("operatorName", "未知");
        _deviceInfo.put("packageName", "未知");
    }

    /// <summary>
    /// The unused parameter is needed: ZefSDKClientEditor only registers methods that take one
    /// ZefParam.
    /// </summary>
    public string getPlatformInfo(ZefParam param) => _platformInfo.toJson();

    public string getDeviceInfo(ZefParam param) => _deviceInfo.toJson();

    public void setCallbackInitState(ZefParam param)
    {
        // Written into the parameters because doCallback copies the flag from there into the
        // answer.
        param.put(ZefParam.KEY_KEEP, "true");
        doCallback(param, 1, "succ", null);
    }

    public void setCallbackLoginState(ZefParam param)
    {
        // Stored with the parameters, so each later login, switch or logout answer carries the
        // flag along with this listener's id. Nothing is answered now.
        param.put(ZefParam.KEY_KEEP, "true");
        _paramLoginState = param;
    }

    public void checkUpdate(ZefParam param)
    {
        // A missing or unparsable code falls back to 1. With code 4 and no msg, the message
        // becomes "4" through getTag.
        int code = param.get("code", 1);
        string msg = param.get("msg", code == 1 ? "no update" : getTag(code));
        doCallback(param, code, msg, null);
    }

    public void login(ZefParam param)
    {
        int code = param.get("code", 1);
        string msg = param.get("msg", getTag(code));
        string uid = param.get("uid");
        if (string.IsNullOrEmpty(uid)) uid = "u_001";
        // The answer carries the id of the stored listener; an id in the login call's own
        // parameters is not used.
        doCallback(_paramLoginState, code, msg, getLoginUserData(uid, param.get("name")));
    }

    public void switchUser(ZefParam param)
    {
        string uid = param.get("uid");
        // Differs from login's default of "u_001", so a switch without a uid really changes the
        // user.
        if (string.IsNullOrEmpty(uid)) uid = "u_002";
        // The outcome is fixed at 3 (LoginStateCode.SWITCH_SUCC); code and msg in the parameters
        // are not read here.
        doCallback(_paramLoginState, 3, "switch succ", getLoginUserData(uid, param.get("name")));
    }

    public void logout(ZefParam param) => doCallback(_paramLoginState, 5, "logout succ", null);

    public void setOauthData(ZefParam param)
    {
        var oauthData = param.get("oauthData");
        if (oauthData == null)
        {
            Log.Error("setOauthData参数错误，oauthData没传值 " + param.toJson());
            return;
        }
        // -99 marks "no usable code": text that is not a JSON object is kept under another key, so
        // the lookup falls back to -99, as it does for an object without a numeric code.
        if (new ZefParam(oauthData).get("code", -99) == -99)
        {
            // The text is the server's login verification answer: name its size, not its content.
            Log.Error("setOauthData 接口 oauthData 参数的值解析错误，请原样回传服务端http登录验证接口返回的字符串，不用拆散重组 (" +
                      oauthData.Length + " chars)");
        }
    }

    public void showExitDialog(ZefParam param)
    {
        // The default of 2 is ExitDialogCode.SHOW_CUSTOM_EXIT_DIALOG; passing 1 or -2 drives the
        // other exit paths.
        int code = param.get("code", 2);
        string msg = param.get("msg", code == 2 ? "显示游戏的自定义退出对话框" : getTag(code));
        doCallback(param, code, msg, null);
    }

    public void release(ZefParam param)
    {
        int code = param.get("code", 1);
        string msg = param.get("msg", code == 1 ? "release succ" : getTag(code));
        doCallback(param, code, msg, null);
    }

    public void hasCutout(ZefParam param) => doCallback(param, param.get("code", -1), null, null);

    public void logLoginFinish(ZefParam param) => Check("logLoginFinish", param, "uid");

    public void logSelectServer(ZefParam param) => Check("logSelectServer", param, "serverId");

    public void logCreateRole(ZefParam param) => Check("logCreateRole", param, "roleId", "roleName", "serverId", "serverName");

    public void logRoleLevel(ZefParam param) => Check("logRoleLevel", param, "roleLevel", "serverId");

    public void logEnterGame(ZefParam param) =>
        Check("logEnterGame", param, "roleId", "roleName", "roleLevel", "serverId", "serverName");

    /// <summary>Answers like a store would: a call missing a key fails, otherwise "code" (default success) decides.</summary>
    public void pay(ZefParam param)
    {
        bool complete = Check("pay", param, "price", "productId", "productName", "productCount", "rate", "uid", "serverId", "roleId", "roleName");
        // A missing key forces -1 even if the caller asked for code 1. With all keys present, code
        // -2 gives the message "cancel" unless msg is set.
        int code = complete ? param.get("code", 1) : -1;
        doCallback(param, code, param.get("msg", code == 1 ? "pay succ" : getTag(code)), null);
    }

    /// <summary>The user a login or switch answers with; the token is a stand-in digest, not a credential.</summary>
    public ZefParam getLoginUserData(string uid, string name)
    {
        var ext = new ZefParam();
        ext.put("uid", uid);
        ext.put("name", name);
        // Depends only on uid and name, so repeated logins of one user give the same token.
        ext.put("token", Md5Hex(uid + name));
        ext.put("zefpid", _platformInfo.get("zefpid"));
        ext.put("zefgid", _platformInfo.get("zefgid"));
        var user = new ZefParam();
        user.put("uid", uid);
        user.put("name", name);
        // Added as an object rather than text, so it stays a nested entity within the user.
        user.putObj("ext", ext);
        return user;
    }

    /// <summary>Answers at once with the listener's id and keep flag; nothing without a listener.</summary>
    public void doCallback(ZefParam param, int code, string msg, ZefParam data)
    {
        if (param == null) return;
        var result = new ZefResult { code = code, msg = msg, data = data };
        // The id and flag come from the listener's parameters; a key missing there is stored as
        // null.
        result.put(ZefParam.KEY_ID, param.get(ZefParam.KEY_ID));
        result.put(ZefParam.KEY_KEEP, param.get(ZefParam.KEY_KEEP));
        // Runs the invoker before the API method returns, so a caller may see the callback before
        // its own call has finished. Without an invoker the result is dropped.
        _invoker?.onCallbackDefault(result.toJson());
    }

    /// <summary>
    /// Default message for a code: -1 gives "fail", while a code without a word, such as 3, gives
    /// its digits.
    /// </summary>
    public static string getTag(int code) => code switch
    {
        1 => "succ",
        -2 => "cancel",
        -1 => "fail",
        _ => code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Logs each missing key; true when none was missing.</summary>
    private static bool Check(string api, ZefParam param, params string[] keys)
    {
        bool complete = true;
        foreach (var key in keys)
        {
            // Null parameters count as every key missing. The loop goes on after a miss, so one
            // call reports all of them.
            if (param != null && !string.IsNullOrEmpty(param.get(key))) continue;
            Log.Error("调用错误！接口 " + api + " 的参数 " + key + " 为空，请传正式值！");
            complete = false;
        }
        return complete;
    }

    /// <summary>
    /// Gives 32 lower-case hex digits. Null is hashed as empty text, and characters outside ASCII
    /// are encoded as "?".
    /// </summary>
    private static string Md5Hex(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(text ?? "")));
}
