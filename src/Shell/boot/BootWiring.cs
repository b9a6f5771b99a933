namespace Shell.Boot;

/// <summary>Connects the start-up to the engine's bundles, templates and views.</summary>
public static class BootWiring
{
    /// <summary>Bundle bytes open as engine bundles; assets come out of them by name.</summary>
    public static void InstallBundles()
    {
        BootServices.OpenBundle = (bytes, location) => bytes is { Length: > 0 } ? AssetBundle.LoadFromMemory(bytes, location) : null;
        BootServices.LoadAsset = (bundle, name) => bundle is AssetBundle b ? b.LoadAsset(name) : null;
        BootServices.ReleaseBundle = bundle => (bundle as AssetBundle)?.Unload(false);
    }

    /// <summary>The widgets take atlas sprites, the game font and the UI layer from the resource side.</summary>
    public static void InstallWidgets()
    {
        Shell.UI.WidgetHooks.SpriteDictionary = Shell.Resources.AtlasUtil.GetSpriteDic;
        Shell.UI.WidgetHooks.SetSprite = Shell.Resources.AtlasUtil.SetSprite;
        Shell.UI.WidgetHooks.GameFont = () => Shell.Resources.CommonUtil.GameFont;
        Shell.UI.WidgetHooks.UiLayer = () => GameSetting.LAYER_VALUE_UI;
        Shell.UI.WidgetHooks.FindShader = name => Shell.Resources.CommonUtil.GetShader(name, null);
    }

    /// <summary>Everything the start-up needs from the engine side: bundles and the start-up's views.</summary>
    public static void Install()
    {
        InstallBundles();
        InstallWidgets();
        BootServices.CreateLoadingView = (work, template) => BootViews.SetupLoadingView(work, template);
        BootServices.ShowUpdateView = BootViews.ShowUpdateView;
        BootServices.HandOver = main =>
        {
            if (main.GetComponent<Shell.Script.MainControl>() == null) main.AddComponent<Shell.Script.MainControl>();
        };
    }
}
