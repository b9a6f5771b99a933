using System.Runtime.CompilerServices;

namespace Shell.Resources;

/// <summary>Makes the resource components known to templates by their type names.</summary>
internal static class ResourceComponents
{
    [ModuleInitializer]
    internal static void Register()
    {
        ComponentRegistry.Register<AtlasInfos>();
        ComponentRegistry.Register<FontPrefabs>();
    }
}
