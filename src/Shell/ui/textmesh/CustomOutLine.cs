/*
 * Rebuilds the text mesh as shifted, recoloured copies followed by the original triangles.
 * ModifyMesh reads the buffer into one list, collects the copies in another and writes that back.
 * Both lists are kept between calls to spare allocations.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// An outline of copies of the text's triangles at every offset of a grid reaching
/// <see cref="effectDistance"/>, drawn under the text.
/// </summary>
public class CustomOutLine : MeshModifier
{
    public Color effectColor = Color.Red;
    public Vector2 effectDistance = new(1, 1);
    public bool useGraphicAlpha;

    private List<MeshVertex> stream = new();
    private List<MeshVertex> result = new();

    public override void ModifyMesh(VertexBuffer buffer)
    {
        if (buffer.Count == 0) return;
        buffer.CopyTriangleStream(stream);
        result.Clear();
        float dx = MathF.Abs(effectDistance.X), dy = MathF.Abs(effectDistance.Y);
        int nx = (int)MathF.Ceiling(dx), ny = (int)MathF.Ceiling(dy);
        var color = effectColor.ToColor32();
        for (int i = -nx; i <= nx; i++)
            for (int j = -ny; j <= ny; j++)
            {
                // Whole steps are clamped to the distance: with 1.5 the range is -2 to 2 and the
                // offsets are -1.5, -1, 0, 1 and 1.5.
                float ox = MathF.Abs(i) > dx ? MathF.CopySign(dx, i) : i;
                float oy = MathF.Abs(j) > dy ? MathF.CopySign(dy, j) : j;
                if (ox == 0 && oy == 0) continue;
                Shadow.AppendShifted(stream, result, new Vector3(ox, oy, 0), color, useGraphicAlpha ? Shadow.Blend.AllChannels : Shadow.Blend.ColorOnly);
            }
        // The original goes last so that it is drawn over its copies.
        result.AddRange(stream);
        buffer.Clear();
        buffer.AddTriangleStream(result);
    }

    protected internal override Component CloneForCopy()
    {
        var c = (CustomOutLine)base.CloneForCopy();
        // Own lists keep the copy from working in this component's buffers.
        c.stream = new List<MeshVertex>();
        c.result = new List<MeshVertex>();
        return c;
    }
}
