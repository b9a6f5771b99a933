using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// The sprite atlases widgets draw from. The resource catalogue owns the atlases; the host points
/// these at it when the shell starts. Until then no atlas holds any sprite.
/// </summary>
public static class UIAtlases
{
    /// <summary>A sprite of an atlas already held in memory, or null; never loads.</summary>
    public static Func<string, string, Sprite> GetSprite = (_, _) => null;

    /// <summary>The sprites of an atlas held in memory by name, or null.</summary>
    public static Func<string, IReadOnlyDictionary<string, Sprite>> GetSpriteDic = _ => null;

    /// <summary>Sets an image's sprite from an atlas by name, loading the atlas when needed (native size on or off).</summary>
    public static Action<Image, string, string, bool> SetSprite = (_, _, _, _) => { };
}
