using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>Callback the click handlers use to play the game's click sound (sound name, extra).</summary>
public delegate void UIClickSoundD(string sound, string extra);

/// <summary>
/// What the widgets need from the resource and start-up layers above them: atlas sprites, the
/// game font, the user-interface layer and the click sound. Start-up fills these; the defaults
/// suit a bare engine.
/// </summary>
public static class UISeams
{
    /// <summary>The sprites of a loaded atlas by name, or null when it is not loaded.</summary>
    public static Func<string, IReadOnlyDictionary<string, Sprite>> SpriteDictionary = _ => null;

    /// <summary>Sets an atlas sprite on an image (image, atlas, sprite name, native size).</summary>
    public static Action<Image, string, string, bool> SetSprite = SetFromDictionary;

    /// <summary>The game's font, or null before one is registered.</summary>
    public static Func<Font> GameFont = () => null;

    /// <summary>A shader by name (the resource side remembers shaders from bundles).</summary>
    public static Func<string, Shader> FindShader = Shader.Find;

    /// <summary>The layer number of user-interface objects.</summary>
    public static Func<int> UiLayer = () => Math.Max(0, Layers.NameToLayer("UI"));

    /// <summary>The click-sound hook the scripts set on the game definitions (none = silent). Joined
    /// for every process when the assembly loads, so <see cref="Reset"/> leaves it.</summary>
    public static Func<UIClickSoundD> ClickSound = () => null;

    /// <summary>Back to the bare-engine defaults (tests).</summary>
    public static void Reset()
    {
        SpriteDictionary = _ => null;
        SetSprite = SetFromDictionary;
        GameFont = () => null;
        FindShader = Shader.Find;
        UiLayer = () => Math.Max(0, Layers.NameToLayer("UI"));
    }

    private static void SetFromDictionary(Image image, string atlas, string name, bool native)
    {
        var dic = SpriteDictionary(atlas);
        if (image == null || dic == null || name == null || !dic.TryGetValue(name, out var s)) return;
        image.Sprite = s;
        if (native) image.SetNativeSize();
    }
}
