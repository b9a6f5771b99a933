/*
 * Checks the vertices and indices that UIBatchSubmit.AddMesh stages in a GpuBatches for a UI mesh.
 * V makes short vertices and Stage submits one mesh and returns the indices; the tests then
 * compare them, and the staged vertices, with values worked out by hand.
 */
using System.Numerics;
using Shell.Desktop.Render;
using Shell.Platform.UI;

namespace Shell.Tests.Desktop;

/// <summary>What the window's batches stage for a mesh (no window needed while a draw has room).</summary>
public class UIBatchStagingTests
{
    private static MeshVertex V(float x, float y, float u = 0, float v = 0, byte shade = 255) =>
        new(new Vector3(x, y, 0), new Color32(shade, shade, shade, shade), new Vector2(u, v));

    /// <summary>
    /// Returns everything staged in the batch so far, so a second mesh's indices follow those of
    /// the first.
    /// </summary>
    private static ushort[] Stage(GpuBatches b, VertexBuffer mesh, Matrix4x4 m, Shell.Platform.Color tint, float height = 100)
    {
        UIBatchSubmit.AddMesh(b, UILocalMesh.Of(mesh), m, tint, height, 1, default, Matrix4x4.Identity);
        return b.StagedIndices.ToArray();
    }

    [Fact]
    public void Quads_without_area_are_left_out_and_the_rest_split_like_the_library_s_quads()
    {
        var text = new VertexBuffer();
        text.AddQuad(V(0, 0), V(10, 0), V(10, 10), V(0, 10));
        text.AddQuad(V(5, 5), V(5, 5), V(5, 5), V(5, 5)); // a colour tag: no area
        text.AddQuad(V(20, 0), V(30, 0), V(30, 10), V(20, 10));
        var b = new GpuBatches();
        // Each quad becomes two triangles, 0 1 2 and 0 2 3. The last quad starts at 4, not 8,
        // because the empty one stages no vertices either.
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, Stage(b, text, Matrix4x4.Identity, Shell.Platform.Color.White));
        Assert.Equal(8, b.VertexCount);

        // a mesh of loose triangles after it: its vertices follow, its empty triangle is dropped
        var loose = new VertexBuffer();
        loose.AddVertex(V(0, 0)); loose.AddVertex(V(4, 0)); loose.AddVertex(V(0, 4)); loose.AddVertex(V(9, 9));
        loose.AddTriangle(0, 1, 2);
        loose.AddTriangle(3, 3, 3);
        // Indices 0, 1, 2 shift by the 8 vertices already staged. The fourth vertex is staged
        // although its triangle is dropped, giving 12.
        Assert.Equal(new ushort[] { 8, 9, 10 }, Stage(b, loose, Matrix4x4.Identity, Shell.Platform.Color.White)[12..]);
        Assert.Equal(12, b.VertexCount);
    }

    [Fact]
    public void A_vertex_is_placed_flipped_into_window_rows_tinted_and_its_texture_row_counted_from_the_top()
    {
        var mesh = new VertexBuffer();
        mesh.AddQuad(V(1, 2, 0.25f, 0.75f, 200), V(3, 2, -1, -1, 200), V(3, 4), V(1, 4));
        var b = new GpuBatches();
        Stage(b, mesh, Matrix4x4.CreateTranslation(10, 20, 0), new Shell.Platform.Color(0.5f, 1, 1, 0.5f), height: 100);
        var first = b.StagedVertices[0];
        // x is 1 + 10 = 11, y is 100 - (2 + 20) = 78, and the texture row is 1 - 0.75 = 0.25.
        Assert.Equal((11f, 78f, 0.25f, 0.25f), (first.X, first.Y, first.U, first.V));
        // The tint halves red and alpha, 200 to 100, and leaves green and blue at 200.
        Assert.Equal(((byte)100, (byte)200, (byte)200, (byte)100), (first.R, first.G, first.B, first.A));
        var bar = b.StagedVertices[1]; // untextured bar corners keep their marker
        // Flipping the row would have turned -1 into 2.
        Assert.Equal((-1f, -1f), (bar.U, bar.V));
    }
}
