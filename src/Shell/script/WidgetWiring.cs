using System.Runtime.CompilerServices;
using Shell.Resources;
using Shell.UI;

namespace Shell.Script;

/// <summary>Points the widgets' atlas access at the resource catalogue's atlas table as the assembly loads.</summary>
internal static class WidgetWiring
{
    [ModuleInitializer]
    internal static void Install()
    {
        UIAtlases.GetSprite = AtlasUtil.GetSprite;
        UIAtlases.GetSpriteDic = AtlasUtil.GetSpriteDic;
        UIAtlases.SetSprite = AtlasUtil.SetSprite;
    }
}
