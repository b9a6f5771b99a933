using Shell.Platform.UI;

namespace Shell.Resources;

/// <summary>
/// Sprite atlases for images: the first use of an atlas loads its bundle and registers its
/// sprites; later uses find them at once. The table lives for the process.
/// </summary>
public static class AtlasUtil
{
    /// <summary>Bundle of an atlas; the atlas name fills both places.</summary>
    public const string AtlasPathFormat = "lib/atlas/{0}/{0}_atlas.ab";

    private static readonly Dictionary<string, Dictionary<string, Sprite>> Atlases = new(StringComparer.Ordinal);

    public static string AtlasPath(string atlasName) => string.Format(AtlasPathFormat, atlasName ?? "");

    /// <summary>Sets a sprite of the atlas on the image, loading the atlas first when it is not registered.</summary>
    public static void SetSprite(Image image, string atlasName, string spriteName, bool nativeSize)
    {
        if (image == null)
        {
            Log.Error("图片被删除");
            return;
        }
        if (Atlases.TryGetValue(atlasName ?? "", out var sprites))
        {
            if (spriteName != null && sprites.TryGetValue(spriteName, out var sprite))
            {
                image.Sprite = sprite;
                if (nativeSize) image.SetNativeSize();
            }
            return;
        }
        // Again once loaded; an atlas that failed to register leaves the image as it is.
        LoadAtlas(atlasName, (_, _) =>
        {
            if (Atlases.ContainsKey(atlasName ?? "")) SetSprite(image, atlasName, spriteName, nativeSize);
        });
    }

    public static void SetSprite(Image image, string atlasName, string spriteName) => SetSprite(image, atlasName, spriteName, false);

    /// <summary>The same for a sprite shown in the world (no size to set).</summary>
    public static void SetSpriteRenderer(SpriteRenderer renderer, string atlasName, string spriteName)
    {
        if (renderer == null)
        {
            Log.Error("图片被删除");
            return;
        }
        if (Atlases.TryGetValue(atlasName ?? "", out var sprites))
        {
            if (spriteName != null && sprites.TryGetValue(spriteName, out var sprite)) renderer.Sprite = sprite;
            return;
        }
        LoadAtlas(atlasName, (_, _) =>
        {
            if (Atlases.ContainsKey(atlasName ?? "")) SetSpriteRenderer(renderer, atlasName, spriteName);
        });
    }

    /// <summary>Loads and registers an atlas, then hands the loaded object to the callback.</summary>
    public static void PreloadAtlas(string atlasName, LoadAssetFinish callback)
    {
        LoadAtlas(atlasName, (obj, path) => ResourceManager.SafeInvoke(callback, obj, path));
    }

    /// <summary>A sprite of a registered atlas; never loads anything.</summary>
    public static Sprite GetSprite(string atlasName, string spriteName)
    {
        if (atlasName == null || spriteName == null) return null;
        return Atlases.TryGetValue(atlasName, out var sprites) && sprites.TryGetValue(spriteName, out var s) ? s : null;
    }

    /// <summary>The sprites of a registered atlas by name, or null.</summary>
    public static Dictionary<string, Sprite> GetSpriteDic(string atlasName) =>
        atlasName != null && Atlases.TryGetValue(atlasName, out var sprites) ? sprites : null;

    public static bool IsRegistered(string atlasName) => atlasName != null && Atlases.ContainsKey(atlasName);

    /// <summary>Forgets every atlas (tests, a new engine).</summary>
    public static void Reset() => Atlases.Clear();

    private static void LoadAtlas(string atlasName, LoadAssetFinish then)
    {
        var rm = ResourceManager.Instance;
        if (rm == null)
        {
            // Quitting: nothing loads any more.
            ResourceManager.SafeInvoke(then, null, AtlasPath(atlasName));
            return;
        }
        rm.LoadAsset(AtlasPath(atlasName), (obj, path) =>
        {
            Register(atlasName ?? "", obj);
            ResourceManager.SafeInvoke(then, obj, path);
        }, 1);
    }

    /// <summary>Builds the sprite table of an atlas from the loaded bundle (or its template) once.</summary>
    internal static void Register(string atlasName, object loaded)
    {
        if (Atlases.ContainsKey(atlasName) || loaded == null) return;
        var templateName = atlasName + "_atlas";
        AtlasInfos infos = loaded switch
        {
            AssetBundle b when !b.IsDestroyed => b.LoadAsset<SceneTemplate>(templateName).ReadRootComponent<AtlasInfos>(),
            SceneTemplate t => t.ReadRootComponent<AtlasInfos>(),
            SceneObject o when o => o.GetComponent<AtlasInfos>(),
            _ => null,
        };
        if (infos == null)
        {
            Log.Error($"Atlas {atlasName}: no {templateName} template with its sprites");
            return;
        }
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (infos.spts != null)
            foreach (var s in infos.spts)
                if (s != null) sprites[s.Name] = s;
        Atlases[atlasName] = sprites;
    }
}
