using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>A graphic ready to draw: its texture, shader name, clip, world matrix and screen bounds.</summary>
public sealed class DrawEntry
{
    public Graphic Graphic;
    public Texture2D Texture;
    public string ShaderName;
    public Rect? Clip;
    public Matrix4x4 Matrix;
    /// <summary>Screen bounds: x0, y0, x1, y1.</summary>
    public Vector4 Bounds;
    internal DrawGroup Group;
}

/// <summary>Graphics that draw with one texture, shader and clip, one after another.</summary>
public sealed class DrawGroup
{
    public readonly List<DrawEntry> Entries = new();
    public Texture2D Texture;
    public string ShaderName;
    public Rect? Clip;
    public Vector4 Bounds;
}

/// <summary>
/// Groups graphics of the drawing order by texture, shader and clip to save texture switches. A
/// graphic joins an earlier group of its kind only when nothing drawn since that group overlaps
/// it on screen, so whatever lies on top in the drawing order still lies on top.
/// </summary>
public sealed class DrawGrouping
{
    private readonly List<DrawEntry> entryPool = new();
    private readonly List<DrawGroup> groupPool = new();
    private readonly List<DrawGroup> groups = new();
    private readonly EntryGrid grid = new();
    private int usedEntries, usedGroups;

    /// <summary>How many groups back a graphic may move.</summary>
    public int LookBack { get; set; } = 16;
    public IReadOnlyList<DrawGroup> Groups => groups;

    public void Clear()
    {
        groups.Clear();
        for (int i = 0; i < usedEntries; i++) { entryPool[i].Graphic = null; entryPool[i].Group = null; }
        usedEntries = usedGroups = 0;
        grid.Clear();
    }

    /// <summary>Groups a whole drawing order; graphics with empty meshes are left out.</summary>
    public void Build(IReadOnlyList<DrawItem> items, Texture2D white)
    {
        Clear();
        foreach (var item in items)
        {
            var g = item.Graphic;
            var mesh = g.Mesh;
            if (mesh.IndexCount == 0) continue;
            var m = g.Transform.LocalToWorld;
            Add(g, g.MainTexture ?? white, g.Material?.Shader?.Name, item.Clip, m, ScreenBounds(g, mesh, m));
        }
    }

    public DrawEntry Add(Graphic g, Texture2D texture, string shader, Rect? clip, Matrix4x4 matrix, Vector4 bounds)
    {
        if (usedEntries == entryPool.Count) entryPool.Add(new DrawEntry());
        var e = entryPool[usedEntries++];
        e.Graphic = g; e.Texture = texture; e.ShaderName = shader; e.Clip = clip; e.Matrix = matrix; e.Bounds = bounds;
        DrawGroup target = null;
        for (int k = groups.Count - 1; k >= 0 && k >= groups.Count - LookBack; k--)
        {
            var b = groups[k];
            if (ReferenceEquals(b.Texture, texture) && b.ShaderName == shader && SameClip(b.Clip, clip)) { target = b; break; }
            if (Overlaps(b.Bounds, bounds) && grid.AnyOverlaps(b, bounds)) break;
        }
        if (target == null)
        {
            if (usedGroups == groupPool.Count) groupPool.Add(new DrawGroup());
            target = groupPool[usedGroups++];
            target.Entries.Clear();
            target.Texture = texture; target.ShaderName = shader; target.Clip = clip; target.Bounds = bounds;
            groups.Add(target);
        }
        else target.Bounds = new Vector4(Math.Min(target.Bounds.X, bounds.X), Math.Min(target.Bounds.Y, bounds.Y),
                                         Math.Max(target.Bounds.Z, bounds.Z), Math.Max(target.Bounds.W, bounds.W));
        target.Entries.Add(e);
        e.Group = target;
        grid.Add(e);
        return e;
    }

    /// <summary>
    /// A graphic's screen bounds. Under a matrix that only scales and moves in the screen's plane
    /// (the usual case) they follow from its local bounds, which it keeps between rebuilds;
    /// otherwise every vertex is placed.
    /// </summary>
    public static Vector4 ScreenBounds(Graphic g, VertexBuffer mesh, in Matrix4x4 m)
    {
        if (m.M12 != 0 || m.M21 != 0 || m.M31 != 0 || m.M32 != 0) return MeshBounds(mesh, m);
        var local = g.LocalMeshBounds;
        if (mesh.Count == 0) return local;
        float xa = local.X * m.M11 + m.M41, xb = local.Z * m.M11 + m.M41;
        float ya = local.Y * m.M22 + m.M42, yb = local.W * m.M22 + m.M42;
        return new Vector4(MathF.Min(xa, xb), MathF.Min(ya, yb), MathF.Max(xa, xb), MathF.Max(ya, yb));
    }

    public static Vector4 MeshBounds(VertexBuffer mesh, Matrix4x4 m)
    {
        var vs = mesh.VertexSpan;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < vs.Length; i++)
        {
            var p = Vector3.Transform(vs[i].Position, m);
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
        }
        return new Vector4(x0, y0, x1, y1);
    }

    public static bool SameClip(Rect? a, Rect? b) => a.HasValue == b.HasValue && (!a.HasValue || a.Value == b.Value);

    internal static bool Overlaps(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;
}
