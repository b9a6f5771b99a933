namespace Shell.UI;

/// <summary>Plays the game's click sound through the hook the scripts set.</summary>
internal static class ClickSound
{
    public static void Play(string sound, SceneObject obj)
    {
        var hook = UISeams.ClickSound();
        if (hook == null) return;
        try { hook(sound, obj?.Name); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Runs a script callback; a failure is logged and goes no further.</summary>
    public static void Safe(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
