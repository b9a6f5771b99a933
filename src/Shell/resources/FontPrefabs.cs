namespace Shell.Resources;

/// <summary>The game's fonts, listed on the font template.</summary>
public sealed class FontPrefabs : Component
{
    public List<Font> fonts = new();
}
