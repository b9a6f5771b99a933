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

    /// <summary>Everything the start-up needs from the engine side: bundles and the start-up's views.</summary>
    public static void Install()
    {
        InstallBundles();
        BootServices.CreateLoadingView = (work, template) => BootViews.SetupLoadingView(work, template);
        BootServices.ShowUpdateView = BootViews.ShowUpdateView;
        BootServices.HandOver = main =>
        {
            if (main.GetComponent<Shell.Script.MainControl>() == null) main.AddComponent<Shell.Script.MainControl>();
        };
    }
}
