using System.Numerics;

namespace Shell.Platform;

/// <summary>
/// A mesh for physics ray casts: its own mesh, or the mesh of the filter on its object. Both faces
/// of a triangle are met; the normal faces the ray. The triangles get an index of their own, rebuilt
/// when the mesh's vertices or triangles change.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh sharedMesh;
    private readonly BoundsTree tree = new();
    private Mesh treeMesh;
    private int treeVersion = -1;
    private Vector3[] triMin = Array.Empty<Vector3>(), triMax = Array.Empty<Vector3>();

    /// <summary>Triangle index builds so far (a cast after a change of texture coordinates or colours builds nothing).</summary>
    public int IndexBuilds { get; private set; }

    public Mesh SharedMesh { get => sharedMesh ?? GetComponent<MeshFilter>()?.SharedMesh; set { sharedMesh = value; ShapeChanged(); } }

    internal int MeshIndex = -1;
    private Mesh indexedMesh;
    private int indexedShape = -1;

    /// <summary>The box the world's index takes; it notes the mesh and shape it was taken from.</summary>
    protected internal override Bounds LocalBounds()
    {
        var mesh = SharedMesh;
        indexedMesh = mesh;
        indexedShape = mesh?.ShapeVersion ?? -1;
        return mesh?.Bounds ?? default;
    }

    /// <summary>The mesh was swapped or reshaped since the world's index took this collider's box.</summary>
    internal bool ReshapedSinceIndexed
    {
        get
        {
            var mesh = SharedMesh;
            return !ReferenceEquals(mesh, indexedMesh) || (mesh != null && mesh.ShapeVersion != indexedShape);
        }
    }

    private void EnsureTree(Mesh mesh)
    {
        if (ReferenceEquals(mesh, treeMesh) && mesh.ShapeVersion == treeVersion) return;
        treeMesh = mesh;
        treeVersion = mesh.ShapeVersion;
        var v = mesh.VertexSpan;
        var tri = mesh.TriangleSpan;
        int n = tri.Length / 3;
        if (triMin.Length < n) { triMin = new Vector3[n]; triMax = new Vector3[n]; }
        for (int i = 0; i < n; i++)
        {
            var a = v[tri[3 * i]]; var b = v[tri[3 * i + 1]]; var c = v[tri[3 * i + 2]];
            triMin[i] = Vector3.Min(a, Vector3.Min(b, c));
            triMax[i] = Vector3.Max(a, Vector3.Max(b, c));
        }
        tree.Build(triMin.AsSpan(0, n), triMax.AsSpan(0, n));
        IndexBuilds++;
    }

    private struct TriangleVisitor : IRayVisitor
    {
        public Mesh Mesh;
        public Vector3 O, D;
        public float T;
        public int Hit;
        public Vector3 Normal;

        public float Visit(int item, float maxDistance)
        {
            var v = Mesh.VertexSpan;
            var tri = Mesh.TriangleSpan;
            var a = v[tri[3 * item]]; var b = v[tri[3 * item + 1]]; var c = v[tri[3 * item + 2]];
            // Möller–Trumbore, both faces.
            var e1 = b - a; var e2 = c - a;
            var p = Vector3.Cross(D, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) return maxDistance;
            float inv = 1f / det;
            var s = O - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) return maxDistance;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(D, q) * inv;
            if (w < 0 || u + w > 1) return maxDistance;
            float t = Vector3.Dot(e2, q) * inv;
            if (t < 0 || t > maxDistance) return maxDistance;
            T = t;
            Hit = item;
            var n = Vector3.Cross(e1, e2);
            Normal = Vector3.Dot(n, D) > 0 ? -n : n;
            return t;
        }
    }

    protected internal override bool IntersectLocal(Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal, out int triangle)
    {
        t = 0; normal = default; triangle = -1;
        var mesh = SharedMesh;
        if (mesh == null || mesh.TriangleSpan.Length == 0) return false;
        EnsureTree(mesh);
        var visitor = new TriangleVisitor { Mesh = mesh, O = o, D = d, Hit = -1 };
        tree.Raycast(o, d, maxDistance, ref visitor);
        if (visitor.Hit < 0) return false;
        t = visitor.T; normal = visitor.Normal; triangle = visitor.Hit;
        return true;
    }
}
