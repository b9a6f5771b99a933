namespace Shell.Platform;

/// <summary>
/// The renderer of an animated mesh, as far as the shell needs it: the box its mesh fills.
/// Drawing skinned meshes is not part of this engine; whoever loads a model sets the bounds.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Bounds Bounds { get; set; }
}
