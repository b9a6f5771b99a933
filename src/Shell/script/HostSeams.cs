namespace Shell.Script;

/// <summary>
/// The steps of the host that belong to subsystems not wired in yet (resource catalogue, record
/// service, fonts, boot records). Each subsystem sets its step when it joins; an unset step is
/// skipped, and without a catalogue the resources count as ready at once.
/// </summary>
public static class HostSeams
{
    /// <summary>Layer numbers and masks of the game settings.</summary>
    public static Action InitGameSetting;
    /// <summary>Boot results into the class-wide settings (versions and the game definitions).</summary>
    public static Action CopyBootState;
    /// <summary>Hands the boot file lists to the catalogue with the ready callback it fires once.</summary>
    public static Action<Action> InitFileDic;
    /// <summary>Empties the boot file lists and the size table.</summary>
    public static Action ClearBootLists;
    public static Action InitRecordMsg;
    /// <summary>Registers the font bundle's "gamefont" under the game font path.</summary>
    public static Action RegisterGameFont;
    public static Action SetGameFont;
    /// <summary>Drops resource callbacks that scripts left pending.</summary>
    public static Action ClearLuaCallBack;

    public static void Reset()
    {
        InitGameSetting = CopyBootState = ClearBootLists = InitRecordMsg = RegisterGameFont = SetGameFont = ClearLuaCallBack = null;
        InitFileDic = null;
    }
}
