using Shell.Boot;
using Shell.Script;

namespace Shell.Resources;

/// <summary>Joins the catalogue to the script host's start-up and shut-down steps.</summary>
public static class ResourceWiring
{
    public const string GameFontName = "gamefont";

    public static void Install()
    {
        HostSeams.InitFileDic = (app, sd, server, ready) => ResourceManager.Instance?.InitFileDic(app, sd, server, ready);
        HostSeams.ClearLuaCallBack = () =>
        {
            if (ResourceManager.Exists) ResourceManager.Instance.ClearLuaCallBack();
        };
        HostSeams.RegisterGameFont = RegisterGameFont;
        HostSeams.SetGameFont = CommonUtil.SetGameFont;
    }

    /// <summary>The game font of the bundle boot keeps open, cached under its path so later requests find it.</summary>
    public static void RegisterGameFont()
    {
        if (FirstUtil.FontAb is not AssetBundle bundle || bundle.IsDestroyed) return;
        var font = bundle.LoadAsset(GameFontName);
        if (font == null)
        {
            Log.Error("no \"" + GameFontName + "\" in the font bundle " + bundle.BundleName);
            return;
        }
        ResourceManager.Instance?.MualAddAsset(CommonUtil.GameFontPath, font, 1);
    }
}
