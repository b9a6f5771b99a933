using System.Numerics;
using Raylib_cs;
using Shell.Platform.UI;
using RTexture = Raylib_cs.Texture2D;
using VertexBuffer = Shell.Platform.UI.VertexBuffer;

namespace Shell.Desktop.Render;

/// <summary>
/// Hands a graphic's mesh to the window library one vertex at a time through its immediate-mode
/// calls (three native calls a vertex). The slow path, kept selectable to measure the batches against.
/// </summary>
internal static class UIPerVertexSubmit
{
    private const int MaxVerticesPerBatch = 3000;

    public static void DrawMesh(VertexBuffer mesh, Matrix4x4 m, RTexture tex, Shell.Platform.Color tint, float screenH)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        bool plainTint = tint.R == 1 && tint.G == 1 && tint.B == 1 && tint.A == 1;
        // Each triangle goes out as a quad whose last corner repeats the third: quads are the
        // library's native batch mode, and a texture set before Begin survives only in that mode.
        for (int start = 0; start < idx.Count; start += MaxVerticesPerBatch)
        {
            int end = Math.Min(idx.Count, start + MaxVerticesPerBatch);
            end -= (end - start) % 3;
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end;)
            {
                int a = idx[i];
                // a quad as graphics build them (a, a+1, a+2, a+2, a+3, a) goes out as one library quad
                if (i + 6 <= end && idx[i + 1] == a + 1 && idx[i + 2] == a + 2 && idx[i + 3] == a + 2 && idx[i + 4] == a + 3 && idx[i + 5] == a)
                {
                    var v0 = verts[a];
                    if (v0.Position != verts[a + 2].Position)
                    {
                        Emit(v0, m, tint, plainTint, screenH);
                        Emit(verts[a + 1], m, tint, plainTint, screenH);
                        Emit(verts[a + 2], m, tint, plainTint, screenH);
                        Emit(verts[a + 3], m, tint, plainTint, screenH);
                    }
                    i += 6;
                    continue;
                }
                var p0 = verts[a];
                var p1 = verts[idx[i + 1]];
                var p2 = verts[idx[i + 2]];
                i += 3;
                if (p0.Position == p1.Position && p1.Position == p2.Position) continue; // no area (tags, spaces)
                Emit(p0, m, tint, plainTint, screenH);
                Emit(p1, m, tint, plainTint, screenH);
                Emit(p2, m, tint, plainTint, screenH);
                Emit(p2, m, tint, plainTint, screenH);
            }
            Rlgl.End();
        }
    }

    private static void Emit(in MeshVertex v, in Matrix4x4 m, Shell.Platform.Color tint, bool plainTint, float screenH)
    {
        var g = GpuBatchVertex.Place(UILocalMesh.Local(v), m, tint, plainTint, screenH);
        Rlgl.Color4ub(g.R, g.G, g.B, g.A);
        Rlgl.TexCoord2f(g.U, g.V);
        Rlgl.Vertex2f(g.X, g.Y);
    }
}
