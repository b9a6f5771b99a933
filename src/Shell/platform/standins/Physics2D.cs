using System.Numerics;

namespace Shell.Platform;

/// <summary>A 2D physics body: kept for scripts; nothing moves by 2D physics here.</summary>
public sealed class Rigidbody2D : Component
{
    public float Mass { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public Vector2 Velocity { get; set; }
}

/// <summary>A 2D collider: kept for scripts; 2D ray casts meet nothing here.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
    public Vector2 Offset { get; set; }
}

public sealed class BoxCollider2D : Collider2D { public Vector2 Size { get; set; } = Vector2.One; }
public sealed class CircleCollider2D : Collider2D { public float Radius { get; set; } = 0.5f; }

public struct RaycastHit2D
{
    public Vector2 Point { get; set; }
    public Vector2 Normal { get; set; }
    public float Distance { get; set; }
    public Collider2D Collider { get; set; }
}

/// <summary>2D ray casts: this engine has no 2D physics, so they meet nothing.</summary>
public static class Physics2D
{
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) => default;
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) => Array.Empty<RaycastHit2D>();
}
