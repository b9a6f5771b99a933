using System.Numerics;
using Shell.Platform.UI;
using VertexBuffer = Shell.Platform.UI.VertexBuffer;

namespace Shell.Desktop.Render;

/// <summary>
/// Stages a graphic's mesh in the batch buffers: quads as graphics build them (a, a+1, a+2, a+2,
/// a+3, a) split along the same diagonal as the library's own quads, and triangles without area
/// left out. A draw that runs out of 16-bit indices is drawn and a new one begun.
/// </summary>
internal static class UIBatchSubmit
{
    public static void AddMesh(GpuBatches batches, VertexBuffer mesh, in Matrix4x4 m, Shell.Platform.Color tint, float screenH,
                               uint texture, in BatchProgram program, in Matrix4x4 mvp)
    {
        var verts = mesh.VertexSpan;
        var idx = mesh.IndexSpan;
        bool plainTint = tint.R == 1 && tint.G == 1 && tint.B == 1 && tint.A == 1;
        if (AllQuads(idx)) AddQuads(batches, verts, idx, m, tint, plainTint, screenH, texture, program, mvp);
        else if (verts.Length > GpuBatches.MaxVertices) AddTrianglesApart(batches, verts, idx, m, tint, plainTint, screenH, texture, program, mvp);
        else AddTriangles(batches, verts, idx, m, tint, plainTint, screenH, texture, program, mvp);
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

    // Text leaves many quads without area (tags, spaces): only the quads that show are staged.
    private static void AddQuads(GpuBatches batches, ReadOnlySpan<MeshVertex> verts, ReadOnlySpan<int> idx, in Matrix4x4 m,
                                 Shell.Platform.Color tint, bool plainTint, float screenH, uint texture, in BatchProgram program, in Matrix4x4 mvp)
    {
        for (int i = 0; i < idx.Length; i += 6)
        {
            int a = idx[i];
            if (verts[a].Position == verts[a + 2].Position) continue;
            if (!batches.HasRoom(4)) batches.Draw(texture, program, mvp);
            int b = batches.VertexCount;
            var outV = batches.AppendVertices(4);
            outV[0] = GpuBatchVertex.FromMesh(verts[a], m, tint, plainTint, screenH);
            outV[1] = GpuBatchVertex.FromMesh(verts[a + 1], m, tint, plainTint, screenH);
            outV[2] = GpuBatchVertex.FromMesh(verts[a + 2], m, tint, plainTint, screenH);
            outV[3] = GpuBatchVertex.FromMesh(verts[a + 3], m, tint, plainTint, screenH);
            var outI = batches.AppendIndices(6);
            ushort q = (ushort)b;
            outI[0] = q; outI[1] = (ushort)(q + 1); outI[2] = (ushort)(q + 2);
            outI[3] = q; outI[4] = (ushort)(q + 2); outI[5] = (ushort)(q + 3);
        }
    }

    // Any other mesh: every vertex placed once, its triangles indexed (a quad among them still split the library's way).
    private static void AddTriangles(GpuBatches batches, ReadOnlySpan<MeshVertex> verts, ReadOnlySpan<int> idx, in Matrix4x4 m,
                                     Shell.Platform.Color tint, bool plainTint, float screenH, uint texture, in BatchProgram program, in Matrix4x4 mvp)
    {
        if (!batches.HasRoom(verts.Length)) batches.Draw(texture, program, mvp);
        int b = batches.VertexCount;
        var outV = batches.AppendVertices(verts.Length);
        for (int i = 0; i < verts.Length; i++) outV[i] = GpuBatchVertex.FromMesh(verts[i], m, tint, plainTint, screenH);
        int whole = idx.Length - idx.Length % 3;
        var outI = batches.AppendIndices(whole);
        int n = 0;
        for (int i = 0; i < whole;)
        {
            int a = idx[i];
            if (i + 6 <= whole && IsQuad(idx, i))
            {
                if (verts[a].Position != verts[a + 2].Position)
                {
                    ushort q = (ushort)(b + a);
                    outI[n] = q; outI[n + 1] = (ushort)(q + 1); outI[n + 2] = (ushort)(q + 2);
                    outI[n + 3] = q; outI[n + 4] = (ushort)(q + 2); outI[n + 5] = (ushort)(q + 3);
                    n += 6;
                }
                i += 6;
                continue;
            }
            int c1 = idx[i + 1], c2 = idx[i + 2];
            i += 3;
            var p0 = verts[a].Position;
            if (p0 == verts[c1].Position && p0 == verts[c2].Position) continue; // no area (tags, spaces)
            outI[n] = (ushort)(b + a); outI[n + 1] = (ushort)(b + c1); outI[n + 2] = (ushort)(b + c2);
            n += 3;
        }
        batches.TrimIndices(whole - n);
    }

    // A mesh too big for 16-bit indices goes out triangle by triangle, each with its own corners.
    private static void AddTrianglesApart(GpuBatches batches, ReadOnlySpan<MeshVertex> verts, ReadOnlySpan<int> idx, in Matrix4x4 m,
                                          Shell.Platform.Color tint, bool plainTint, float screenH, uint texture, in BatchProgram program, in Matrix4x4 mvp)
    {
        for (int i = 0; i + 3 <= idx.Length; i += 3)
        {
            ref readonly var v0 = ref verts[idx[i]];
            ref readonly var v1 = ref verts[idx[i + 1]];
            ref readonly var v2 = ref verts[idx[i + 2]];
            if (v0.Position == v1.Position && v1.Position == v2.Position) continue;
            if (!batches.HasRoom(3)) batches.Draw(texture, program, mvp);
            int b = batches.VertexCount;
            var outV = batches.AppendVertices(3);
            outV[0] = GpuBatchVertex.FromMesh(v0, m, tint, plainTint, screenH);
            outV[1] = GpuBatchVertex.FromMesh(v1, m, tint, plainTint, screenH);
            outV[2] = GpuBatchVertex.FromMesh(v2, m, tint, plainTint, screenH);
            var outI = batches.AppendIndices(3);
            outI[0] = (ushort)b; outI[1] = (ushort)(b + 1); outI[2] = (ushort)(b + 2);
        }
    }
}
