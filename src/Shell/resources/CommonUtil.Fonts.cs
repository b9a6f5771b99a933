namespace Shell.Resources;

public static partial class CommonUtil
{
    private static readonly Dictionary<string, Font> Fonts = new(StringComparer.Ordinal);

    /// <summary>The default font: what <see cref="GetFont"/> gives for a name it does not know.</summary>
    public static Font GameFont;

    public static IReadOnlyDictionary<string, Font> FontTable => Fonts;

    /// <summary>
    /// Takes the game font and the fonts of the font template from what is already loaded. A second
    /// call replaces fonts of the same name.
    /// </summary>
    public static void SetGameFont()
    {
        var rm = ResourceManager.Instance;
        if (rm == null) return;
        GameFont = rm.LoadExistsAsset<Font>(GameFontPath);
        var loaded = rm.LoadExistsAsset<object>(FontPrefabPath);
        FontPrefabs prefabs = null;
        switch (loaded)
        {
            case null:
                return;
            case AssetBundle b:
                // Read before the bundle closes; the fonts stay usable afterwards.
                prefabs = b.LoadAsset<SceneTemplate>("FontPrefab").ReadRootComponent<FontPrefabs>();
                b.Unload(false);
                break;
            case SceneTemplate t:
                prefabs = t.ReadRootComponent<FontPrefabs>();
                break;
            case SceneObject o when o:
                prefabs = o.GetComponent<FontPrefabs>();
                break;
        }
        if (prefabs?.fonts == null) return;
        foreach (var f in prefabs.fonts)
            if (f != null && !string.IsNullOrEmpty(f.Name)) Fonts[f.Name] = f;
    }

    /// <summary>The font of that name, else the game font.</summary>
    public static Font GetFont(string name) =>
        name != null && Fonts.TryGetValue(name, out var f) && f ? f : GameFont;
}
