namespace Shell.Platform.UI;

/// <summary>
/// The vertices and triangles a graphic hands to the renderer. Graphics fill it as quads of four
/// vertices (triangles 0-1-2 and 2-3-0); mesh modifiers may read, rewrite or replace it.
/// </summary>
public sealed class VertexBuffer
{
    private readonly List<MeshVertex> vertices = new();
    private readonly List<int> indices = new();

    public int Count => vertices.Count;
    public int IndexCount => indices.Count;
    public IReadOnlyList<MeshVertex> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;
    /// <summary>The vertices as one span (valid until the buffer next changes), for readers that copy them out in bulk.</summary>
    public ReadOnlySpan<MeshVertex> VertexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
    public ReadOnlySpan<int> IndexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices);

    public MeshVertex GetVertex(int i) => vertices[i];
    public void GetVertex(ref MeshVertex v, int i) => v = vertices[i];
    public void SetVertex(int i, MeshVertex v) => vertices[i] = v;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVertex(MeshVertex v) => vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>Adds four vertices as two triangles 0-1-2, 2-3-0.</summary>
    public void AddQuad(MeshVertex v0, MeshVertex v1, MeshVertex v2, MeshVertex v3)
    {
        int b = vertices.Count;
        vertices.Add(v0); vertices.Add(v1); vertices.Add(v2); vertices.Add(v3);
        AddTriangle(b, b + 1, b + 2);
        AddTriangle(b + 2, b + 3, b);
    }

    public void AddQuad(ReadOnlySpan<MeshVertex> quad) => AddQuad(quad[0], quad[1], quad[2], quad[3]);

    /// <summary>Copies out one vertex per triangle corner, in triangle order.</summary>
    public void CopyTriangleStream(List<MeshVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < indices.Count) stream.Capacity = indices.Count;
        for (int i = 0; i < indices.Count; i++) stream.Add(vertices[indices[i]]);
    }

    public List<MeshVertex> GetTriangleStream()
    {
        var s = new List<MeshVertex>();
        CopyTriangleStream(s);
        return s;
    }

    /// <summary>Appends a triangle stream: every three vertices make one triangle.</summary>
    public void AddTriangleStream(IReadOnlyList<MeshVertex> stream)
    {
        int b = vertices.Count;
        int n = stream.Count - stream.Count % 3;
        if (stream is List<MeshVertex> list && n == list.Count) vertices.AddRange(list); // one block copy
        else for (int i = 0; i < n; i++) vertices.Add(stream[i]);
        if (indices.Capacity < indices.Count + n) indices.Capacity = indices.Count + n;
        for (int i = 0; i < n; i++) indices.Add(b + i);
    }

    /// <summary>Copies this buffer into another (the graphic's finished mesh).</summary>
    public void CopyTo(VertexBuffer target)
    {
        target.vertices.Clear(); target.indices.Clear();
        target.vertices.AddRange(vertices);
        target.indices.AddRange(indices);
    }
}

/// <summary>A component that rewrites the mesh of the graphic on its object before it is drawn.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexBuffer buffer);
}
