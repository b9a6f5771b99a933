using Shell.Platform.UI;
using Shell.Resources;

namespace Shell.Script;

public static partial class LuaCallCSharpUtil
{
    /// <summary>The first active toggle of the group, or nothing.</summary>
    public static Toggle GetCurrToggle(ToggleGroup group) => group == null ? null : group.ActiveToggles().FirstOrDefault();

    /// <summary>Every UI element under the current pointer position, from the current event system.</summary>
    public static List<RaycastResult> UIRaycastAll()
    {
        var system = EventSystem.Current;
        return system == null ? new List<RaycastResult>() : system.RaycastAll(system.Pointer);
    }

    public static void PreloadAtlas(string atlasName, LoadAssetFinish callback) => AtlasUtil.PreloadAtlas(atlasName, callback);
}
