namespace Shell.Resources;

/// <summary>The sprites of one atlas, listed on the atlas bundle's template.</summary>
public sealed class AtlasInfos : Component
{
    public Sprite[] spts = Array.Empty<Sprite>();
}
