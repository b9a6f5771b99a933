namespace Shell.Script;

/// <summary>
/// The steps of the host that belong to the resource catalogue and the font helpers, which are not
/// wired in yet. The catalogue sets its steps when it joins; an unset step is skipped, and without
/// a catalogue the resources count as ready at once.
/// </summary>
public static class HostSeams
{
    /// <summary>Hands the boot file lists (package, update directory, server) to the catalogue with the
    /// ready callback it fires once. The catalogue copies the lists: they are cleared right after.</summary>
    public static Action<Dictionary<string, string>, Dictionary<string, string>, Dictionary<string, string>, Action> InitFileDic;
    /// <summary>Registers the font bundle's "gamefont" under the game font path.</summary>
    public static Action RegisterGameFont;
    public static Action SetGameFont;
    /// <summary>Drops resource callbacks that scripts left pending.</summary>
    public static Action ClearLuaCallBack;

    public static void Reset()
    {
        RegisterGameFont = SetGameFont = ClearLuaCallBack = null;
        InitFileDic = null;
    }
}
