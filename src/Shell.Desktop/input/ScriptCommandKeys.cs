using Raylib_cs;
using Shell.Script;

namespace Shell.Desktop.Input;

/// <summary>
/// Debug keys whose work belongs to the game scripts: each goes to them as a client command named
/// after what it asks, with the key's name as the first parameter. F6 cuts the game connection as a
/// network fault would; F7 raises a script error on purpose (it reaches the report collector).
/// </summary>
public static class ScriptCommandKeys
{
    public static readonly (KeyboardKey Key, string Name, string Command)[] Keys =
    {
        (KeyboardKey.F6, "F6", "drop-connection"),
        (KeyboardKey.F7, "F7", "raise-error"),
    };

    /// <summary>Sends the command of every key pressed this frame.</summary>
    public static void Apply(Func<KeyboardKey, bool> wasPressed)
    {
        foreach (var (key, name, command) in Keys)
        {
            if (!wasPressed(key)) continue;
            if (!MainLua.Exists || MainLua.Instance.sendClientCmdFunc == null)
            {
                Log.Warn(name + ": the scripts are not running, nothing to " + command);
                continue;
            }
            Log.Debug(name + ": " + command);
            MainLua.Instance.SendClientCmd(command, name, "", "", 0);
        }
    }
}
