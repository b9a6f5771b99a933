/*
 * Resolves the UI and default layers by name into numbers and masks, which stay 0 until Init has
 * run. Each of these masks is computed from the number stored just before it, so the lookup has to
 * come first.
 */
namespace Shell.Boot;

/// <summary>Layer names, numbers and one-layer masks the shell and scripts use.</summary>
public static class GameSetting
{
    public const string LAYER_NAME_DEFAULT = "Default";
    public const string LAYER_NAME_UI = "UI";
    public const string LAYER_NAME_HERO = "Hero";

    public static int LAYER_VALUE_DEFAULT;
    public static int LAYER_VALUE_UI;
    public static int LAYER_VALUE_HERO;
    public static int LAYER_MASK_DEFAULT;
    public static int LAYER_MASK_UI;
    public static int LAYER_MASK_HERO;

    public static void Init()
    {
        LAYER_VALUE_UI = Layers.NameToLayer(LAYER_NAME_UI);
        LAYER_MASK_UI = Layers.Mask(LAYER_VALUE_UI);
        LAYER_VALUE_DEFAULT = Layers.NameToLayer(LAYER_NAME_DEFAULT);
        LAYER_MASK_DEFAULT = Layers.Mask(LAYER_VALUE_DEFAULT);
        LAYER_MASK_HERO = 256;
    }

    /// <summary>
    /// Init must run again after this, because a mask of 0 selects no layer.
    /// </summary>
    public static void Reset()
    {
        LAYER_VALUE_DEFAULT = LAYER_VALUE_UI = LAYER_VALUE_HERO = 0;
        LAYER_MASK_DEFAULT = LAYER_MASK_UI = LAYER_MASK_HERO = 0;
    }
}
