using Shell.Platform.UI;

namespace Shell.Resources;

/// <summary>Greys out user-interface graphics with one shared material.</summary>
public static class GrayUtil
{
    public static string GrayShaderPath = "shader/ui/ui-default-gray.ab";
    public const string GrayShaderName = "UI/Gray";

    private static Material grayMaterial;

    /// <summary>The shared gray material, made on first use.</summary>
    public static Material GrayMaterial => grayMaterial ??= new Material(CommonUtil.GetShader(GrayShaderName, GrayShaderPath)) { Name = "Gray" };

    /// <summary>The gray material on the graphic, or its default material back.</summary>
    public static void GrayOne(Graphic graphic, bool gray)
    {
        if (graphic == null) return;
        graphic.Material = gray ? GrayMaterial : graphic.DefaultMaterial;
    }

    /// <summary>
    /// Greys (or restores) every active graphic of the object and below; a greyed graphic takes
    /// clicks only when <paramref name="clickable"/> is set.
    /// </summary>
    public static void Gray(SceneObject obj, bool gray, bool clickable)
    {
        if (obj == null) return;
        foreach (var g in obj.GetComponentsInChildren<Graphic>())
        {
            GrayOne(g, gray);
            g.RaycastTarget = clickable || !gray;
        }
    }

    public static void Gray(Button button, bool gray, bool clickable)
    {
        if (button == null) return;
        Gray(button.SceneObject, gray, clickable);
    }

    /// <summary>Drops the shared material (tests, a new engine).</summary>
    public static void Reset()
    {
        grayMaterial = null;
        GrayShaderPath = "shader/ui/ui-default-gray.ab";
    }
}
