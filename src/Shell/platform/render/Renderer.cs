namespace Shell.Platform;

/// <summary>
/// Something drawn in the world outside the canvases: its drawing order among renderers of the
/// same layer and its shared material. This engine does not cull: a renderer counts as visible
/// while it is active and enabled, unless the host that draws it marks it culled.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }
    /// <summary>The material shared with every renderer that uses it; changing it changes them all.</summary>
    public Material SharedMaterial { get; set; }
    /// <summary>Set by a drawing host when no camera sees the renderer.</summary>
    public bool Culled { get; set; }
    public bool IsVisible => IsActiveAndEnabled && !Culled;
}

/// <summary>The renderer of a plain mesh.</summary>
public sealed class MeshRenderer : Renderer { }

/// <summary>The renderer that draws the particles of a particle system on the same object.</summary>
public sealed class ParticleSystemRenderer : Renderer { }
