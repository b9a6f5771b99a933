namespace Shell.Platform;

/// <summary>The project's named layers (0-31) and their one-layer masks.</summary>
public static class LayerNames
{
    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[32];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Hero";
        return names;
    }

    /// <summary>Layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name) => name == null ? -1 : Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>One-layer bit mask; 0 for no layer.</summary>
    public static int MaskOf(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;
}
