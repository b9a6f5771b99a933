/*
 * Moves the glyph quads of a horizontally laid-out text into columns without turning them.
 * ModifyMesh takes the line breaks from the drawing generator, so line l becomes column l and the
 * position within the line becomes the row. It relies on four vertices per character, in character
 * order.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>Sets a text in columns: each laid-out line becomes one column, its characters upright from the top.</summary>
public class TextVertical : MeshModifier
{
    public enum TextDir { 从右到左 = 0, 从左到右 = 1 }

    public float spacing = 1;
    public TextDir textDir = TextDir.从右到左;

    /// <summary>
    /// Recomputed from the text and its rectangle on each ModifyMesh, so values set from outside
    /// are overwritten.
    /// </summary>
    public float columnStep = 1, rowStep = 1;
    public float originX, originY;

    public override void ModifyMesh(VertexBuffer buffer)
    {
        if (Graphic is not Text text || text.RectTransform == null) return;
        var gen = text.DrawingGenerator;
        columnStep = text.FontSize * text.LineSpacing;
        rowStep = text.FontSize * spacing;
        float dir = textDir == TextDir.从左到右 ? 1 : -1;
        float edge = textDir == TextDir.从左到右 ? 0 : 1;
        var rt = text.RectTransform;
        var size = rt.Rect;
        // Centre of the first column, half a character inside the edge: width 100, pivot 0.5 and
        // size 20 give 40 from right to left, -40 the other way.
        originX = size.Width * (edge - rt.Pivot.X) + dir * text.FontSize * 0.5f;
        originY = size.Height * (1 - rt.Pivot.Y) - text.FontSize * 0.5f;

        var lines = gen.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            int s = lines[l].StartCharIndex;
            int end = l + 1 < lines.Count ? lines[l + 1].StartCharIndex - 1 : gen.CharacterCountVisible - 1;
            var target = new Vector3(originX + dir * l * columnStep, 0, 0);
            for (int c = s, r = 0; c <= end; c++, r++)
            {
                int q = c * 4;
                if (q + 3 >= buffer.Count) return;
                var v0 = buffer.GetVertex(q);
                var v2 = buffer.GetVertex(q + 2);
                // Corners 0 and 2 are opposite, so their midpoint is the glyph's centre.
                var centre = (v0.Position + v2.Position) * 0.5f;
                target.Y = originY - r * rowStep;
                var move = target - centre;
                for (int k = 0; k < 4; k++)
                {
                    var v = buffer.GetVertex(q + k);
                    v.Position += move;
                    buffer.SetVertex(q + k, v);
                }
            }
        }
    }
}
