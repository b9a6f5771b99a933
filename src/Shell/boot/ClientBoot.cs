using Shell.Resources;
using Shell.Sdk;

namespace Shell.Boot;

/// <summary>Joins the start-up to the rest of the client: bundles and views, the SDK, the catalogue and the script host.</summary>
public static class ClientBoot
{
    public static void Install()
    {
        BootWiring.Install();
        SdkWiring.Install();
        ResourceWiring.Install();
    }
}
