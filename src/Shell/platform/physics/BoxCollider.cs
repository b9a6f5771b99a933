using System.Numerics;

namespace Shell.Platform;

/// <summary>A box for physics ray casts, in the object's local space.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; } = Vector3.Zero;
    public Vector3 Size { get; set; } = Vector3.One;
    public bool IsTrigger { get; set; }

    /// <summary>The box in local space.</summary>
    public Bounds LocalBounds => new(Center, Size);
}
