namespace Shell.Platform;

/// <summary>
/// The renderer of an animated mesh, as far as the shell needs it: the box its mesh fills in its
/// object's space. Drawing skinned meshes is not part of this engine; whoever loads a model sets the box.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Bounds LocalMeshBounds { get; set; }
    public override Bounds LocalBounds => LocalMeshBounds;
}
