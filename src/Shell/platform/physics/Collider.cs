using System.Numerics;

namespace Shell.Platform;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; set; }
    public Vector3 Normal { get; set; }
    public float Distance { get; set; }
    public Collider Collider { get; set; }
    /// <summary>The mesh triangle hit (mesh colliders), else −1.</summary>
    public int TriangleIndex { get; set; }
    public Transform Transform => Collider?.Transform;
    public SceneObject SceneObject => Collider?.SceneObject;
    public override string ToString() => $"{Collider?.Name} at {Point} ({Distance})";
}

/// <summary>
/// A shape that ray casts meet, in its object's local space. While enabled on an active object it
/// is in its engine's physics index; the index follows moves of any transform.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    internal int WorldIndex = -1;
    internal Matrix4x4 World, InverseWorld, NormalMatrix;

    /// <summary>Still met by ray casts; it only stops counting as solid for bodies (which this engine does not move).</summary>
    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    /// <summary>The world box around the shape as the index last saw it (synchronised before every cast).</summary>
    public Bounds Bounds
    {
        get
        {
            Engine?.Physics.Sync();
            return WorldBoundsNow();
        }
    }

    protected override void OnEnable() => Engine.Physics.Add(this);
    protected override void OnDisable() => Engine.Physics.Remove(this);

    /// <summary>The shape changed: the index rebuilds before the next cast.</summary>
    protected void ShapeChanged() => Engine?.Physics.MarkDirty();

    internal void SyncPose()
    {
        World = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(World, out InverseWorld)) InverseWorld = new Matrix4x4(); // a flat object: every test misses
        NormalMatrix = Matrix4x4.Transpose(InverseWorld);
    }

    /// <summary>The world box from the pose last synchronised.</summary>
    internal Bounds WorldBoundsNow()
    {
        return LocalBounds().Transformed(World);
    }

    /// <summary>The box around the shape in local space.</summary>
    protected internal abstract Bounds LocalBounds();

    /// <summary>
    /// Where the local ray (origin o, direction d, not unit: local t equals world distance) first
    /// meets the shape within [0, maxDistance]; the normal is in local space.
    /// </summary>
    protected internal abstract bool IntersectLocal(Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 localNormal, out int triangle);

    /// <summary>A ray cast against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        Engine?.Physics.Sync();
        if (WorldIndex < 0) SyncPose();
        return RaycastSynced(ray, maxDistance, out hit);
    }

    internal bool RaycastSynced(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var o = Vector3.Transform(ray.Origin, InverseWorld);
        var d = Vector3.TransformNormal(ray.Direction, InverseWorld);
        if (!IntersectLocal(o, d, maxDistance, out float t, out var n, out int tri)) return false;
        var wn = Vector3.TransformNormal(n, NormalMatrix);
        hit = new RaycastHit
        {
            Point = ray.GetPoint(t),
            Normal = wn.LengthSquared() > 0 ? Vector3.Normalize(wn) : -ray.Direction,
            Distance = t,
            Collider = this,
            TriangleIndex = tri,
        };
        return true;
    }
}

/// <summary>A box for physics ray casts, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center = Vector3.Zero, size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }

    /// <summary>The box in local space.</summary>
    public Bounds LocalBoundsBox => new(center, size);

    protected internal override Bounds LocalBounds() => new(center, Vector3.Abs(size));

    protected internal override bool IntersectLocal(Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        var half = Vector3.Abs(size) * 0.5f;
        var min = center - half; var max = center + half;
        normal = default;
        t = 0;
        float tmin = 0, tmax = maxDistance;
        int axisHit = -1; float sign = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axisHit = axis; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        t = tmin;
        // A ray starting inside the box meets it where it starts, facing back along the ray.
        normal = axisHit < 0 ? -d : axisHit == 0 ? new Vector3(sign, 0, 0) : axisHit == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }
}

/// <summary>A sphere for physics ray casts; its radius grows with the largest scale of its object.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center = Vector3.Zero;
    private float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    protected internal override Bounds LocalBounds() => new(center, new Vector3(2 * MathF.Abs(radius)));

    protected internal override bool IntersectLocal(Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal, out int triangle)
    {
        // Tested in world space: a non-uniform scale keeps the sphere round (the largest axis counts).
        triangle = -1;
        normal = default;
        t = 0;
        var wc = Vector3.Transform(center, World);
        var scale = Transform.LossyScale;
        float r = MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var wo = Vector3.Transform(o, World);
        var wd = Vector3.TransformNormal(d, World);
        float len = wd.Length();
        if (len == 0) return false;
        wd /= len;
        var m = wo - wc;
        float b = Vector3.Dot(m, wd), c = m.LengthSquared() - r * r;
        if (c > 0 && b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        if (t > maxDistance) return false;
        var wn = c <= 0 ? -wd : Vector3.Normalize(wo + wd * t - wc);
        normal = Vector3.TransformNormal(wn, Matrix4x4.Transpose(World)); // back to local; NormalMatrix maps it out again
        return true;
    }
}
