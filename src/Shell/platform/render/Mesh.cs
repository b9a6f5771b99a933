using System.Numerics;

namespace Shell.Platform;

/// <summary>
/// Triangles over vertices with texture coordinates, colours and normals. Every change bumps
/// <see cref="Version"/>, so whoever caches derived data (a drawing host's buffers) knows to rebuild it;
/// a change of the vertices or triangles also bumps <see cref="ShapeVersion"/>, which is all a cache
/// of the shape alone (a collider's triangle index) needs to watch: repainting texture coordinates
/// or colours cannot move a triangle.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] triangles = Array.Empty<int>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color32[] colors = Array.Empty<Color32>();
    private Vector3[] normals = Array.Empty<Vector3>();

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    public int Version { get; private set; }
    public int ShapeVersion { get; private set; }
    public Bounds Bounds { get; private set; }
    public int VertexCount => vertices.Length;

    /// <summary>The arrays are copied in and out, as the caller may keep and change its own.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set
        {
            var v = Copy(value);
            foreach (var i in triangles)
                if (i >= v.Length) throw new ArgumentException($"The triangles use vertex {i}; clear the mesh before giving it fewer vertices.");
            vertices = v;
            RecalculateBounds();
            ShapeChanged();
        }
    }
    public int[] Triangles
    {
        get => (int[])triangles.Clone();
        set
        {
            var t = Copy(value);
            if (t.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
            foreach (var i in t)
                if (i < 0 || i >= vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.");
            triangles = t;
            ShapeChanged();
        }
    }
    public Vector2[] Uv { get => (Vector2[])uv.Clone(); set { uv = Copy(value); Changed(); } }
    public Color32[] Colors32 { get => (Color32[])colors.Clone(); set { colors = Copy(value); Changed(); } }
    public Vector3[] Normals { get => (Vector3[])normals.Clone(); set { normals = Copy(value); Changed(); } }

    /// <summary>Replaces the texture coordinates, reusing the mesh's own array when the count is the same
    /// (repainting tiles many times a second).</summary>
    public void SetUv(ReadOnlySpan<Vector2> values)
    {
        if (uv.Length != values.Length) uv = new Vector2[values.Length];
        values.CopyTo(uv);
        Changed();
    }

    /// <summary>Read-only views for drawing and ray casts, without copies.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => vertices;
    public ReadOnlySpan<int> TriangleSpan => triangles;
    public ReadOnlySpan<Vector2> UvSpan => uv;
    public ReadOnlySpan<Color32> ColorSpan => colors;
    public ReadOnlySpan<Vector3> NormalSpan => normals;

    /// <summary>Empties the mesh (vertices, triangles and every per-vertex array).</summary>
    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        triangles = Array.Empty<int>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color32>();
        normals = Array.Empty<Vector3>();
        Bounds = default;
        ShapeChanged();
    }

    /// <summary>Vertex normals as the normalised sum of the faces' normals around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Front faces wind clockwise seen from the front (x right, y up, z away from the viewer).
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    private void Changed() => Version++;
    private void ShapeChanged() { ShapeVersion++; Version++; }

    private static T[] Copy<T>(T[] a) => a == null ? Array.Empty<T>() : (T[])a.Clone();
}

/// <summary>Hands a mesh to the renderer and the collider on the same object.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh shared with whoever else uses it.</summary>
    public Mesh SharedMesh { get; set; }
    public Mesh Mesh { get => SharedMesh; set => SharedMesh = value; }
}
