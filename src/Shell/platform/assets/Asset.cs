namespace Shell.Platform;

/// <summary>A loadable asset: something a bundle holds by name.</summary>
public abstract class Asset : EngineObject
{
    public string Name { get; set; } = "";
    public override string ToString() => $"{Name} ({GetType().Name})";
}
