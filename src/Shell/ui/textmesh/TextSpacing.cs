using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>Moves character q of the text right by q × <see cref="_textSpacing"/>, counting across all lines.</summary>
public class TextSpacing : MeshModifier
{
    public float _textSpacing = 1;

    public override void ModifyMesh(VertexBuffer buffer)
    {
        if (buffer.Count == 0) return;
        // Quads as the text lays them out: four vertices per character, stream corners 0,1,2 and 4
        // being quad vertices 0,1,2 and 3. Only the vertices are moved, so reading them in quad order is the same.
        int quads = Math.Min(buffer.Count / 4, buffer.IndexCount / 6);
        for (int q = 1; q < quads; q++)
        {
            float shift = q * _textSpacing;
            for (int k = 0; k < 4; k++)
            {
                var v = buffer.GetVertex(4 * q + k);
                v.Position.X += shift;
                buffer.SetVertex(4 * q + k, v);
            }
        }
    }
}
