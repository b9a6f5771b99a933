using System.Numerics;
using Shell.Platform.UI;
using VertexBuffer = Shell.Platform.UI.VertexBuffer;

namespace Shell.Desktop.Render;

/// <summary>
/// A graphic's mesh as the batches read it, made once a rebuild: positions, texture coordinates
/// already counted from the top, colours; quads without area (tags, spaces) and empty triangles
/// dropped. A mesh of quads as graphics build them (a, a+1, a+2, a+2, a+3, a) keeps only its
/// vertices, four a quad; any other keeps its vertices and the triangles that show.
/// </summary>
internal sealed class UILocalMesh
{
    internal struct LocalVertex
    {
        public Vector3 Position;
        public float U, V;
        public Color32 Color;
    }

    public int Version = -1;
    public LocalVertex[] Vertices = Array.Empty<LocalVertex>();
    public int VertexCount;
    public int[] Indices = Array.Empty<int>();
    public int IndexCount;
    /// <summary>Every four vertices are one quad; there are no indices.</summary>
    public bool Quads;

    public static UILocalMesh Of(VertexBuffer mesh)
    {
        var local = new UILocalMesh();
        local.Build(mesh);
        return local;
    }

    public void Build(VertexBuffer mesh)
    {
        var verts = mesh.VertexSpan;
        var idx = mesh.IndexSpan;
        VertexCount = IndexCount = 0;
        Quads = AllQuads(idx);
        if (Quads)
        {
            Reserve(ref Vertices, verts.Length);
            for (int i = 0; i < idx.Length; i += 6)
            {
                int a = idx[i];
                if (verts[a].Position == verts[a + 2].Position) continue;
                for (int k = 0; k < 4; k++) Vertices[VertexCount++] = Local(verts[a + k]);
            }
            return;
        }
        Reserve(ref Vertices, verts.Length);
        for (int i = 0; i < verts.Length; i++) Vertices[i] = Local(verts[i]);
        VertexCount = verts.Length;
        int whole = idx.Length - idx.Length % 3;
        Reserve(ref Indices, whole);
        for (int i = 0; i < whole;)
        {
            int a = idx[i];
            if (i + 6 <= whole && IsQuad(idx, i))
            {
                // split along the same diagonal as the library's own quads
                if (verts[a].Position != verts[a + 2].Position)
                {
                    Indices[IndexCount++] = a; Indices[IndexCount++] = a + 1; Indices[IndexCount++] = a + 2;
                    Indices[IndexCount++] = a; Indices[IndexCount++] = a + 2; Indices[IndexCount++] = a + 3;
                }
                i += 6;
                continue;
            }
            int c1 = idx[i + 1], c2 = idx[i + 2];
            i += 3;
            var p0 = verts[a].Position;
            if (p0 == verts[c1].Position && p0 == verts[c2].Position) continue;
            Indices[IndexCount++] = a; Indices[IndexCount++] = c1; Indices[IndexCount++] = c2;
        }
    }

    public static LocalVertex Local(in MeshVertex v)
    {
        float u = v.Uv0.X, t = v.Uv0.Y;
        // (-1, -1) marks untextured bars and passes unchanged
        if (u < -0.5f && t < -0.5f) u = t = -1;
        else t = 1 - t;
        return new LocalVertex { Position = v.Position, U = u, V = t, Color = v.Color };
    }

    private static void Reserve<T>(ref T[] array, int count)
    {
        if (array.Length < count) array = new T[Math.Max(count, array.Length * 2)];
    }

    private static bool IsQuad(ReadOnlySpan<int> idx, int i)
    {
        int a = idx[i];
        return idx[i + 1] == a + 1 && idx[i + 2] == a + 2 && idx[i + 3] == a + 2 && idx[i + 4] == a + 3 && idx[i + 5] == a;
    }

    private static bool AllQuads(ReadOnlySpan<int> idx)
    {
        if (idx.Length % 6 != 0) return false;
        for (int i = 0; i < idx.Length; i += 6)
            if (!IsQuad(idx, i)) return false;
        return true;
    }
}
