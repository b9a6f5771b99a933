using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>Colours the text from <see cref="bottomColor"/> at its lowest vertex to <see cref="topColor"/> at its highest.</summary>
public class TextGradient : MeshModifier
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    public override void ModifyMesh(VertexBuffer buffer)
    {
        int n = buffer.Count;
        if (n == 0) return;
        float minY = buffer.GetVertex(0).Position.Y, maxY = minY;
        for (int i = 1; i < n; i++)
        {
            float y = buffer.GetVertex(i).Position.Y;
            if (y > maxY) maxY = y;
            else if (y < minY) minY = y;
        }
        // All on one height: the top colour throughout rather than a division by zero.
        float span = maxY - minY;
        for (int i = 0; i < n; i++)
        {
            var v = buffer.GetVertex(i);
            float t = span > 0 ? Math.Clamp((v.Position.Y - minY) / span, 0, 1) : 1;
            v.Color = Lerp(bottomColor, topColor, t);
            buffer.SetVertex(i, v);
        }
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
        (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
