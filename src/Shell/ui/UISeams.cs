namespace Shell.UI;

/// <summary>Callback the click handlers use to play the game's click sound (sound name, extra).</summary>
public delegate void UIClickSoundD(string sound, string extra);

/// <summary>What the widgets take from above: the click-sound hook the scripts set (none = silent).</summary>
public static class UISeams
{
    public static Func<UIClickSoundD> ClickSound = () => null;
}
