using System.Numerics;

namespace Shell.Platform;

/// <summary>
/// The colliders of one engine and the index ray casts use. Before a cast the index is brought up
/// to date when a collider was added, removed or reshaped (a mesh collider's mesh included), or any
/// transform moved since the last build; a world that stands still is cast against without any rebuild.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;
    private readonly List<Collider> colliders = new();
    // Their meshes change without telling the collider, so each cast asks them.
    private readonly List<MeshCollider> meshColliders = new();
    private readonly BoundsTree tree = new();
    private Vector3[] mins = Array.Empty<Vector3>(), maxs = Array.Empty<Vector3>();
    private bool dirty = true;
    private int builtStamp = -1;

    internal PhysicsWorld(Engine engine) { this.engine = engine; }

    public int ColliderCount => colliders.Count;
    /// <summary>Index builds so far (a cast in a still world builds nothing).</summary>
    public int Rebuilds { get; private set; }

    internal void Add(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        c.WorldIndex = colliders.Count;
        colliders.Add(c);
        if (c is MeshCollider m)
        {
            m.MeshIndex = meshColliders.Count;
            meshColliders.Add(m);
        }
        dirty = true;
    }

    internal void Remove(Collider c)
    {
        int i = c.WorldIndex;
        if (i < 0) return;
        int last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].WorldIndex = i;
        colliders.RemoveAt(last);
        c.WorldIndex = -1;
        if (c is MeshCollider m && m.MeshIndex >= 0)
        {
            int lastMesh = meshColliders.Count - 1;
            meshColliders[m.MeshIndex] = meshColliders[lastMesh];
            meshColliders[m.MeshIndex].MeshIndex = m.MeshIndex;
            meshColliders.RemoveAt(lastMesh);
            m.MeshIndex = -1;
        }
        dirty = true;
    }

    internal void MarkDirty() => dirty = true;

    /// <summary>
    /// Brings poses and the index up to date: a full build after colliders came, went or changed
    /// shape; otherwise only the colliders under a moved transform take their new pose, and the tree
    /// keeps its shape with new boxes (rebuilt after many such refits, as its shape ages).
    /// </summary>
    public void Sync()
    {
        if (!dirty)
            foreach (var m in meshColliders)
                if (m.ReshapedSinceIndexed) { dirty = true; break; }
        if (!dirty && builtStamp == engine.TransformStamp) return;
        int n = colliders.Count;
        if (dirty || refits >= RefitsPerBuild)
        {
            if (mins.Length < n) { mins = new Vector3[n]; maxs = new Vector3[n]; }
            for (int i = 0; i < n; i++)
            {
                var c = colliders[i];
                c.SyncPose();
                var b = c.WorldBoundsNow();
                mins[i] = b.Min; maxs[i] = b.Max;
            }
            tree.Build(mins.AsSpan(0, n), maxs.AsSpan(0, n));
            refits = 0;
            Rebuilds++;
        }
        else
        {
            bool moved = false;
            for (int i = 0; i < n; i++)
            {
                var c = colliders[i];
                if (!c.Transform.MovedSince(builtStamp)) continue;
                c.SyncPose();
                var b = c.WorldBoundsNow();
                tree.UpdateItem(i, b.Min, b.Max);
                moved = true;
            }
            if (moved) { tree.Refit(); refits++; Refits++; }
        }
        dirty = false;
        builtStamp = engine.TransformStamp;
    }

    private const int RefitsPerBuild = 120;
    private int refits;
    /// <summary>Index refits after moves (no rebuild).</summary>
    public int Refits { get; private set; }

    private struct NearestVisitor : IRayVisitor
    {
        public List<Collider> Colliders;
        public Ray Ray;
        public int Mask;
        public RaycastHit Best;
        public bool Found;

        public float Visit(int item, float maxDistance)
        {
            var c = Colliders[item];
            if ((Mask & Layers.Mask(c.SceneObject.Layer)) == 0) return maxDistance;
            if (!c.RaycastSynced(Ray, maxDistance, out var hit)) return maxDistance;
            Best = hit;
            Found = true;
            return hit.Distance;
        }
    }

    private struct AllVisitor : IRayVisitor
    {
        public List<Collider> Colliders;
        public Ray Ray;
        public int Mask;
        public List<RaycastHit> Into;

        public float Visit(int item, float maxDistance)
        {
            var c = Colliders[item];
            if ((Mask & Layers.Mask(c.SceneObject.Layer)) != 0 && c.RaycastSynced(Ray, maxDistance, out var hit)) Into.Add(hit);
            return maxDistance;
        }
    }

    /// <summary>The nearest collider on the layers of the mask that the ray meets within the distance.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        Sync();
        var v = new NearestVisitor { Colliders = colliders, Ray = ray, Mask = layerMask };
        if (maxDistance > 0) tree.Raycast(ray.Origin, ray.Direction, maxDistance, ref v);
        hit = v.Best;
        return v.Found;
    }

    /// <summary>Every collider the ray meets, nearest first; returns how many were added to the list.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> into, float maxDistance, int layerMask)
    {
        Sync();
        int before = into.Count;
        var v = new AllVisitor { Colliders = colliders, Ray = ray, Mask = layerMask, Into = into };
        if (maxDistance > 0) tree.Raycast(ray.Origin, ray.Direction, maxDistance, ref v);
        into.Sort(before, into.Count - before, HitOrder.Instance);
        return into.Count - before;
    }

    private sealed class HitOrder : IComparer<RaycastHit>
    {
        public static readonly HitOrder Instance = new();
        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }
}

/// <summary>Ray casts into the running engine's colliders.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        return Engine.Current?.Physics.Raycast(ray, out hit, maxDistance, layerMask) ?? false;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (direction.LengthSquared() == 0) return false;
        return Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        Engine.Current?.Physics.RaycastAll(ray, list, maxDistance, layerMask);
        return list.ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        direction.LengthSquared() == 0 ? Array.Empty<RaycastHit>() : RaycastAll(new Ray(origin, direction), maxDistance, layerMask);
}
