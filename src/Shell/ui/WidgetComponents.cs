using System.Runtime.CompilerServices;

namespace Shell.UI;

/// <summary>Makes the widgets that templates may hold known by their type names.</summary>
internal static class WidgetComponents
{
    [ModuleInitializer]
    internal static void Register() => ComponentRegistry.Register<ScrollCircle>();
}
