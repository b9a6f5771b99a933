using System.Numerics;

namespace Shell.Effects;

/// <summary>
/// When it starts, combines the meshes below its object that do not move into one mesh per material
/// (and layer and sorting order), in the object's own space, so each group draws as one batch; the
/// original renderers are switched off. A batch holds at most <see cref="MaxVertices"/> vertices,
/// what 16-bit indices reach; a larger group makes several.
/// </summary>
public sealed class StaticBatching : Component
{
    public const int MaxVertices = 65535;

    private readonly List<MeshRenderer> batches = new();

    /// <summary>The combined renderers made at start.</summary>
    public IReadOnlyList<MeshRenderer> Batches => batches;
    /// <summary>How many renderers went into them.</summary>
    public int CombinedRenderers { get; private set; }

    protected override void Start() => Combine();

    private readonly record struct GroupKey(Material Material, int Layer, int SortingOrder);

    private sealed class Builder
    {
        public readonly List<Vector3> Vertices = new(), Normals = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Color32> Colors = new();
        public readonly List<int> Triangles = new();
        public int WithNormals, Meshes;
    }

    private void Combine()
    {
        var groups = new Dictionary<GroupKey, List<Builder>>();
        var order = new List<GroupKey>();
        Matrix4x4.Invert(Transform.LocalToWorld, out var toRoot);
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.SceneObject == SceneObject || !r.Enabled || r.SharedMaterial == null) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.TriangleSpan.Length == 0 || mesh.VertexCount > MaxVertices) continue;
            var key = new GroupKey(r.SharedMaterial, r.SceneObject.Layer, r.SortingOrder);
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<Builder> { new() }; order.Add(key); }
            if (list[^1].Vertices.Count + mesh.VertexCount > MaxVertices) list.Add(new Builder());
            Append(list[^1], mesh, r.Transform.LocalToWorld * toRoot);
            r.Enabled = false;
            CombinedRenderers++;
        }
        foreach (var key in order)
            foreach (var b in groups[key]) batches.Add(MakeBatch(key, b));
    }

    private static void Append(Builder b, Mesh mesh, Matrix4x4 m)
    {
        int first = b.Vertices.Count;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var c = mesh.ColorSpan;
        b.Meshes++;
        if (n.Length == v.Length) b.WithNormals++;
        for (int i = 0; i < v.Length; i++)
        {
            b.Vertices.Add(Vector3.Transform(v[i], m));
            b.Normals.Add(i < n.Length ? SafeNormal(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.Zero);
            b.Uv.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            b.Colors.Add(i < c.Length ? c[i] : new Color32(255, 255, 255, 255));
        }
        // A mirroring transform turns the faces inside out; the winding turns with it.
        bool mirrored = m.GetDeterminant() < 0;
        var t = mesh.TriangleSpan;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            b.Triangles.Add(first + t[i]);
            b.Triangles.Add(first + (mirrored ? t[i + 2] : t[i + 1]));
            b.Triangles.Add(first + (mirrored ? t[i + 1] : t[i + 2]));
        }
    }

    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.Zero;

    private MeshRenderer MakeBatch(GroupKey key, Builder b)
    {
        var o = new SceneObject(Engine, $"Combined Mesh ({key.Material.Name})") { Layer = key.Layer };
        o.Transform.SetParent(Transform, false);
        var mesh = new Mesh(o.Name) { Vertices = b.Vertices.ToArray(), Uv = b.Uv.ToArray(), Colors32 = b.Colors.ToArray() };
        mesh.Triangles = b.Triangles.ToArray();
        // Lit as the parts were: their own normals, none when none had any, and made up for a mix.
        if (b.WithNormals == b.Meshes) mesh.Normals = b.Normals.ToArray();
        else if (b.WithNormals > 0) mesh.RecalculateNormals();
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = key.Material;
        r.SortingOrder = key.SortingOrder;
        return r;
    }
}
