/*
 * Copies a mesh's vertices, placed and tinted, into the open batch and writes indices shifted by
 * the vertices already there. Quad meshes are split across draws at quad borders, other meshes go
 * in whole, and those too big for one batch go triangle by triangle. What is staged last stays
 * undrawn, so the caller must finish with its own Draw.
 */
using System.Numerics;

namespace Shell.Desktop.Render;

/// <summary>
/// Stages a graphic's mesh (as <see cref="UILocalMesh"/> keeps it) in the batch buffers, placed
/// and tinted. A draw that runs out of 16-bit indices is drawn and a new one begun.
/// </summary>
internal static class UIBatchSubmit
{
    public static void AddMesh(GpuBatches batches, UILocalMesh mesh, in Matrix4x4 m, Shell.Platform.Color tint, float screenH,
                               uint texture, in BatchProgram program, in Matrix4x4 mvp)
    {
        bool plainTint = tint.R == 1 && tint.G == 1 && tint.B == 1 && tint.A == 1;
        var verts = mesh.Vertices.AsSpan(0, mesh.VertexCount);
        if (mesh.Quads)
        {
            for (int q = 0; q < verts.Length;)
            {
                if (!batches.HasRoom(4)) batches.Draw(texture, program, mvp);
                // Rounds the room left down to whole quads: space for 10 vertices takes 8. The
                // check above leaves room for at least one quad, so the loop always moves on.
                int n = Math.Min(verts.Length - q, (GpuBatches.MaxVertices - batches.VertexCount) & ~3);
                int b = batches.VertexCount;
                var outV = batches.AppendVertices(n);
                for (int i = 0; i < n; i++) outV[i] = GpuBatchVertex.Place(verts[q + i], m, tint, plainTint, screenH);
                var outI = batches.AppendIndices(n / 4 * 6);
                for (int i = 0, k = 0; i < n; i += 4, k += 6)
                {
                    // Four corners become two triangles sharing the first and third: with c at 12
                    // the indices are 12, 13, 14 and 12, 14, 15.
                    ushort c = (ushort)(b + i);
                    outI[k] = c; outI[k + 1] = (ushort)(c + 1); outI[k + 2] = (ushort)(c + 2);
                    outI[k + 3] = c; outI[k + 4] = (ushort)(c + 2); outI[k + 5] = (ushort)(c + 3);
                }
                q += n;
            }
            return;
        }
        var idx = mesh.Indices.AsSpan(0, mesh.IndexCount);
        // Such a mesh would not fit even an empty batch, so drawing first could not make room for
        // it.
        if (verts.Length > GpuBatches.MaxVertices)
        {
            AddTrianglesApart(batches, verts, idx, m, tint, plainTint, screenH, texture, program, mvp);
            return;
        }
        if (!batches.HasRoom(verts.Length)) batches.Draw(texture, program, mvp);
        // Read after the possible Draw, because the indices must count from the start of the batch
        // these vertices join.
        int first = batches.VertexCount;
        var placed = batches.AppendVertices(verts.Length);
        for (int i = 0; i < verts.Length; i++) placed[i] = GpuBatchVertex.Place(verts[i], m, tint, plainTint, screenH);
        var indices = batches.AppendIndices(idx.Length);
        // Mesh index 2 in a batch that already held 100 vertices becomes 102.
        for (int i = 0; i < idx.Length; i++) indices[i] = (ushort)(first + idx[i]);
    }

    // A mesh too big for 16-bit indices goes out triangle by triangle, each with its own corners.
    private static void AddTrianglesApart(GpuBatches batches, ReadOnlySpan<UILocalMesh.LocalVertex> verts, ReadOnlySpan<int> idx, in Matrix4x4 m,
                                          Shell.Platform.Color tint, bool plainTint, float screenH, uint texture, in BatchProgram program, in Matrix4x4 mvp)
    {
        for (int i = 0; i + 3 <= idx.Length; i += 3)
        {
            // Room is checked per triangle, so a draw never ends between the corners of one.
            if (!batches.HasRoom(3)) batches.Draw(texture, program, mvp);
            int b = batches.VertexCount;
            var outV = batches.AppendVertices(3);
            for (int k = 0; k < 3; k++) outV[k] = GpuBatchVertex.Place(verts[idx[i + k]], m, tint, plainTint, screenH);
            var outI = batches.AppendIndices(3);
            outI[0] = (ushort)b; outI[1] = (ushort)(b + 1); outI[2] = (ushort)(b + 2);
        }
    }
}
