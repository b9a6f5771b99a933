using System.Numerics;

namespace Shell.Platform;

/// <summary>
/// Something drawn in the world outside the canvases: its materials (the first one's render queue
/// places it among the other renderers and the canvases of a camera), its sorting order and the
/// box it fills. While enabled on an active object it is in its engine's render list. Each frame the
/// render pass marks it culled when no camera sees its layer and box.
/// </summary>
public abstract class Renderer : Component
{
    private Material[] sharedMaterials = Array.Empty<Material>();
    internal int WorldIndex = -1, EnableOrder;

    public int SortingOrder { get; set; }
    /// <summary>Kept for scripts; this engine sorts by order and queue only.</summary>
    public string SortingLayerName { get; set; } = "Default";

    /// <summary>The material shared with every renderer that uses it; changing it changes them all.</summary>
    public Material SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material[1];
            sharedMaterials[0] = value;
        }
    }

    public Material[] SharedMaterials
    {
        get => (Material[])sharedMaterials.Clone();
        set => sharedMaterials = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
    }

    /// <summary>This renderer's own material: the shared one is copied on first use, so changes stay here.</summary>
    public Material Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared == null || ownMaterial == shared) return shared;
            ownMaterial = new Material(shared) { Name = shared.Name + " (Instance)" };
            SharedMaterial = ownMaterial;
            return ownMaterial;
        }
        set { SharedMaterial = value; ownMaterial = value; }
    }
    private Material ownMaterial;

    /// <summary>The queue it draws in: its first material's, or its kind's own without one.</summary>
    public int RenderQueue => SharedMaterial?.RenderQueue ?? DefaultQueue;
    /// <summary>The queue without a material: opaque for meshes; sprites and particles blend (3000).</summary>
    protected virtual int DefaultQueue => 2000;

    /// <summary>Set by the render pass (or a drawing host) when no camera sees the renderer.</summary>
    public bool Culled { get; set; }
    public bool IsVisible => IsActiveAndEnabled && !Culled;

    /// <summary>The box it fills in its object's space; empty (zero size) when it draws nothing.</summary>
    public virtual Bounds LocalBounds => default;

    /// <summary>The box it fills in the world.</summary>
    public virtual Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    protected override void OnEnable() => Engine.World.Add(this);
    protected override void OnDisable() => Engine.World.Remove(this);
}

/// <summary>The renderer of the mesh in the mesh filter on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshFilter Filter => GetComponent<MeshFilter>();
    public Mesh Mesh => Filter?.SharedMesh;
    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}
