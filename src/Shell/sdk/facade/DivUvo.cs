/*
 * Builds the parameters for each event and passes them to the SDK by API name through Send.
 * Callers get no result. The key names are a contract with the receiver: the desktop simulation
 * logs an error for each key it expects but finds empty, such as serverId for logSelectServer.
 */
namespace Shell.Sdk;

/// <summary>The SDK's event logs; fire and forget, no answer expected.</summary>
public static class DivUvo
{
    public static void logLoginFinish(string uid)
    {
        var p = new ZefParam();
        p.put("uid", uid);
        Send("logLoginFinish", p);
    }

    public static void logSelectServer(string roleLevel, string userName, string serverId)
    {
        var p = new ZefParam();
        // The desktop simulation requires only serverId for this event, so an empty level or name
        // goes unreported there.
        p.put("roleLevel", roleLevel);
        p.put("name", userName);
        p.put("serverId", serverId);
        Send("logSelectServer", p);
    }

    /// <summary>
    /// A new role is reported with level "0", as the caller has no level to pass.
    /// </summary>
    public static void logCreateRole(string roleId, string roleName, string serverId, string serverName) =>
        Send("logCreateRole", new ZefRole { roleId = roleId, roleName = roleName, roleLevel = "0", serverId = serverId, serverName = serverName });

    public static void logEnterGame(string roleId, string roleName, string roleLevel, string serverId, string serverName) =>
        Send("logEnterGame", new ZefRole { roleId = roleId, roleName = roleName, roleLevel = roleLevel, serverId = serverId, serverName = serverName });

    public static void logRoleLevel(string roleLevel, string serverId)
    {
        var p = new ZefParam();
        p.put("roleLevel", roleLevel);
        p.put("serverId", serverId);
        Send("logRoleLevel", p);
    }

    /// <summary>
    /// Sent without parameters. The desktop simulation has no operation of this name, so
    /// ZefSDKClientEditor.isSupport answers false for it.
    /// </summary>
    public static void logloadStartBeforeLogin() => Send("hw_api_logloadStartBeforeLogin", null);

    public static void logloadFinishBeforeLogin() => Send("hw_api_logloadFinishBeforeLogin", null);

    public static void logEventLog(string eventName)
    {
        var p = new ZefParam();
        p.put("hw_param_logEventName", eventName);
        Send("hw_api_logEventLog", p);
    }

    /// <summary>
    /// The return value is discarded, so a caller cannot tell whether the event was accepted.
    /// </summary>
    private static void Send(string api, ZefParam param) => ZefSDKApi<ZefSDKClient>.invoke(api, param);
}
