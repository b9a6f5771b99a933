using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>A copy of its graphic's triangles moved by <see cref="EffectDistance"/> in <see cref="EffectColor"/>, drawn under the graphic.</summary>
public class Shadow : MeshModifier
{
    private List<MeshVertex> stream = new();
    private List<MeshVertex> result = new();

    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1, -1);
    /// <summary>The copy's alpha is multiplied by each vertex's own.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(VertexBuffer buffer)
    {
        if (buffer.Count == 0) return;
        buffer.CopyTriangleStream(stream);
        result.Clear();
        AddCopies(stream, result);
        result.AddRange(stream);
        buffer.Clear();
        buffer.AddTriangleStream(result);
    }

    protected virtual void AddCopies(List<MeshVertex> source, List<MeshVertex> into) =>
        AppendShifted(source, into, new Vector3(EffectDistance, 0), EffectColor.ToColor32(), UseGraphicAlpha ? Blend.AlphaOnly : Blend.ColorOnly);

    /// <summary>How a copy's colour meets each vertex's own.</summary>
    public enum Blend { ColorOnly, AlphaOnly, AllChannels }

    /// <summary>Appends every vertex of source moved by offset in the colour, blended with the vertex's own as asked.</summary>
    public static void AppendShifted(List<MeshVertex> source, List<MeshVertex> into, Vector3 offset, Color32 color, Blend blend)
    {
        int start = into.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(into, start + source.Count);
        var from = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(source);
        var to = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into)[start..];
        for (int k = 0; k < from.Length; k++)
        {
            ref var v = ref to[k];
            v = from[k];
            v.Position += offset;
            var own = v.Color;
            v.Color = blend switch
            {
                Blend.AlphaOnly => new Color32(color.R, color.G, color.B, (byte)(color.A * own.A / 255)),
                Blend.AllChannels => new Color32((byte)(color.R * own.R / 255), (byte)(color.G * own.G / 255), (byte)(color.B * own.B / 255), (byte)(color.A * own.A / 255)),
                _ => color,
            };
        }
    }

    protected internal override Component CloneForCopy()
    {
        var c = (Shadow)base.CloneForCopy();
        c.stream = new List<MeshVertex>();
        c.result = new List<MeshVertex>();
        return c;
    }
}

/// <summary>Four shadow copies at (±x, ±y) of <see cref="Shadow.EffectDistance"/>, outlining the graphic.</summary>
public sealed class Outline : Shadow
{
    protected override void AddCopies(List<MeshVertex> source, List<MeshVertex> into)
    {
        var d = EffectDistance;
        var c = EffectColor.ToColor32();
        var blend = UseGraphicAlpha ? Blend.AlphaOnly : Blend.ColorOnly;
        AppendShifted(source, into, new Vector3(d.X, d.Y, 0), c, blend);
        AppendShifted(source, into, new Vector3(d.X, -d.Y, 0), c, blend);
        AppendShifted(source, into, new Vector3(-d.X, d.Y, 0), c, blend);
        AppendShifted(source, into, new Vector3(-d.X, -d.Y, 0), c, blend);
    }
}
