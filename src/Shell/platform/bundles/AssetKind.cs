namespace Shell.Platform;

/// <summary>The kinds of asset a bundle holds; the number is stored in the bundle file.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Bytes = 2,
    Texture = 3,
    SpriteAtlas = 4,
    Font = 5,
    Template = 6,
    Material = 7,
    Shader = 8,
    Scene = 9,
    Manifest = 10,
}

public static class AssetKinds
{
    public static bool IsKnown(byte value) => value is >= (byte)AssetKind.Text and <= (byte)AssetKind.Manifest;

    /// <summary>The engine type an asset of this kind loads as.</summary>
    public static Type LoadedType(AssetKind kind) => kind switch
    {
        AssetKind.Text or AssetKind.Bytes => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Font => typeof(Font),
        AssetKind.Template => typeof(SceneTemplate),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        _ => typeof(Asset),
    };
}
