/*
 * Polls a flag in each update and, once it is set, passes the cleaned fields to the script
 * function MainLua currently has bound.
 */
namespace Shell.Script;

/// <summary>A console hook: while <see cref="RunNow"/> is set, the command goes to the scripts once.</summary>
public sealed class ClientCmd : Component
{
    public string Cmd = "fly";
    public int Type;
    public string Param1 = "135";
    public string Param2 = "83";
    public string Param3 = "";
    public bool RunNow;

    protected override void Start() => RunNow = false;

    protected internal override void Update()
    {
        if (!RunNow) return;
        string p1 = Clean(Param1), p2 = Clean(Param2), p3 = Clean(Param3), cmd = Clean(Cmd);
        if (MainLua.Instance?.sendClientCmdFunc is { } send) send(cmd, p1, p2, p3, Type);
        // Cleared even with no function bound, so that command is dropped, not held.
        RunNow = false;
    }

    /// <summary>
    /// Null becomes empty; inner spaces stay, so " a b\tc " gives "a bc".
    /// </summary>
    internal static string Clean(string text) =>
        (text ?? "").Trim().Replace("\r", "").Replace("\n", "").Replace("\t", "");
}
