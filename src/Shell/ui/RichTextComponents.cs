using System.Runtime.CompilerServices;

namespace Shell.UI;

/// <summary>Makes the rich text widgets known to templates by their type names.</summary>
internal static class RichTextComponents
{
    [ModuleInitializer]
    internal static void Register()
    {
        ComponentRegistry.Register<MotionText>();
        ComponentRegistry.Register<MotionTextChat>();
    }
}
