namespace Shell.Resources;

/// <summary>
/// The game fonts, a table of shaders by name, and a few object and file operations for the
/// scripts. The tables are class-wide and live for the process.
/// </summary>
public static partial class CommonUtil
{
    public static string GameFontPath = "lib/ttffont/gamefont.ab";
    public static string FontPrefabPath = "Prefab/UI/Common/FontPrefab";
    public static string ParticleAddPath = "Shader/Particle_Add_1";
    public static string ParticleAlphaBlendPath = "Shader/Particle_Alpha_Blend_1";

    /// <summary>Forgets fonts and shaders and restores the paths (tests, a new engine).</summary>
    public static void Reset()
    {
        GameFont = null;
        Fonts.Clear();
        Shaders.Clear();
        GameFontPath = "lib/ttffont/gamefont.ab";
        FontPrefabPath = "Prefab/UI/Common/FontPrefab";
        ParticleAddPath = "Shader/Particle_Add_1";
        ParticleAlphaBlendPath = "Shader/Particle_Alpha_Blend_1";
    }
}
