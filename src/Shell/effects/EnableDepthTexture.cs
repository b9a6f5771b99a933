namespace Shell.Effects;

/// <summary>Marks a camera whose effects read the scene's depth; it carries no settings.</summary>
public sealed class EnableDepthTexture : Component
{
}
