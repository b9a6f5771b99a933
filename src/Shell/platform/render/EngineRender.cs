namespace Shell.Platform;

public sealed partial class Engine
{
    private RenderTexturePool renderTextures;
    private RenderWorld world;
    private PhysicsWorld physics;
    private BuiltinResources builtins;

    /// <summary>Scratch images for image effects.</summary>
    public RenderTexturePool RenderTextures => renderTextures ??= new RenderTexturePool();
    /// <summary>Cameras and world renderers, and the order a frame draws them in.</summary>
    public RenderWorld World => world ??= new RenderWorld(this);
    /// <summary>Colliders and ray casts.</summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);
    /// <summary>The resources shipped inside the application (the package's "Resources" folder).</summary>
    public BuiltinResources Builtins => builtins ??= new BuiltinResources(Path.Combine(Paths.PackageRoot, "Resources"));
    /// <summary>How image copies through a material are done: on the CPU unless a drawing host puts in its own.</summary>
    public IImageBlitter Blitter { get; set; } = CpuBlitter.Instance;

    /// <summary>Bumped by every change of any transform, so derived world data knows when it is stale.</summary>
    public int TransformStamp { get; private set; }
    internal int NoteTransformChange() => ++TransformStamp;
}
