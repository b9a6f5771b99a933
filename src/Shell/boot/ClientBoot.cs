using Shell.Sdk;

namespace Shell.Boot;

/// <summary>Joins the start-up to the rest of the client: bundles and views, the SDK and the script host (which calls the catalogue itself).</summary>
public static class ClientBoot
{
    public static void Install()
    {
        BootWiring.Install();
        SdkWiring.Install();
    }
}
