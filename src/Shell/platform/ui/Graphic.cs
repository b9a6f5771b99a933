using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>
/// Something drawn on a canvas. It fills a vertex buffer in its own local units, lets the mesh
/// modifiers on its object rewrite it, and keeps the result until something changes.
/// </summary>
public abstract class Graphic : Component
{
    private readonly VertexBuffer work = new();
    private readonly VertexBuffer mesh = new();
    private readonly List<IMeshModifier> modifiers = new();
    private Color color = Color.White;
    private Material material;
    private bool dirty = true;
    private Rect lastRect;
    private int boundsVersion = -1;
    private Vector4 localBounds;

    public Color Color { get => color; set { if (color != value) { color = value; SetVerticesDirty(); } } }

    /// <summary>The material set on this graphic, or the default user-interface material.</summary>
    public Material Material { get => material ?? DefaultMaterial; set { material = value; SetMaterialDirty(); } }
    public bool HasCustomMaterial => material != null;
    public Material DefaultMaterial => Engine?.UI.DefaultMaterial;

    /// <summary>Whether pointer ray casts hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A tint the renderer multiplies in at draw time (selection states); not part of the mesh.</summary>
    public Color TintColor { get; set; } = Color.White;

    public virtual Texture2D MainTexture => null;

    /// <summary>Bumped on every rebuild, so a renderer can cache what it uploads.</summary>
    public int MeshVersion { get; private set; }

    public Canvas Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>Pixels per local unit: the root canvas's scale factor (a nested canvas draws at its root's scale).</summary>
    public float PixelsPerUnit
    {
        get
        {
            var c = Canvas?.RootCanvas;
            return c == null || c.ScaleFactor <= 0 ? 1f : c.ScaleFactor;
        }
    }

    public void SetVerticesDirty() => dirty = true;
    public void SetMaterialDirty() => MeshVersion++;
    public void SetAllDirty() { dirty = true; MeshVersion++; }

    protected override void OnEnable() => dirty = true;

    /// <summary>The finished mesh (local units), rebuilt first when needed.</summary>
    public VertexBuffer Mesh
    {
        get { Rebuild(); return mesh; }
    }

    /// <summary>The finished mesh's bounds in local units (x0, y0, x1, y1), worked out once a rebuild.</summary>
    internal Vector4 LocalMeshBounds
    {
        get
        {
            var m = Mesh;
            if (boundsVersion != MeshVersion)
            {
                localBounds = DrawGrouping.MeshBounds(m, Matrix4x4.Identity);
                boundsVersion = MeshVersion;
            }
            return localBounds;
        }
    }

    /// <summary>Rebuilds the mesh when it is stale or the rectangle changed; true when it rebuilt.</summary>
    public bool Rebuild()
    {
        var rt = RectTransform;
        var r = rt != null ? rt.Rect : default;
        if (!dirty && r == lastRect && !NeedsRebuild()) return false;
        dirty = false;
        lastRect = r;
        work.Clear();
        try { OnPopulateMesh(work); }
        catch (Exception e) { EngineLog.Exception(e); work.Clear(); }
        modifiers.Clear();
        SceneObject.GetComponents(modifiers);
        foreach (var m in modifiers)
        {
            if (m is Component c && !c.IsActiveAndEnabled) continue;
            try { m.ModifyMesh(work); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        work.CopyTo(mesh);
        MeshVersion++;
        return true;
    }

    /// <summary>A subclass can ask for a rebuild from state it watches itself.</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>Default geometry: one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexBuffer vb)
    {
        var r = RectTransform?.Rect ?? default;
        AddRectQuad(vb, r, new Vector4(0, 0, 1, 1), Color.ToColor32());
    }

    /// <summary>Adds a quad lower-left, upper-left, upper-right, lower-right with the given uv rectangle (x0, y0, x1, y1).</summary>
    protected static void AddRectQuad(VertexBuffer vb, Rect r, Vector4 uv, Color32 c)
    {
        vb.AddQuad(
            new MeshVertex(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(uv.X, uv.Y)),
            new MeshVertex(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(uv.X, uv.W)),
            new MeshVertex(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(uv.Z, uv.W)),
            new MeshVertex(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(uv.Z, uv.Y)));
    }

    /// <summary>Whether a screen point (pixels) falls on this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var rt = RectTransform;
        if (rt == null) return false;
        var local = rt.InverseTransformPoint(new Vector3(screenPoint, 0));
        return rt.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Resizes the rectangle to the graphic's natural size.</summary>
    public virtual void SetNativeSize() { }
}

/// <summary>Base of mesh modifiers: asks its graphic to rebuild when switched on or off.</summary>
public abstract class MeshModifier : Component, IMeshModifier
{
    protected Graphic Graphic => GetComponent<Graphic>();
    protected override void OnEnable() => Graphic?.SetVerticesDirty();
    protected override void OnDisable() => Graphic?.SetVerticesDirty();
    public abstract void ModifyMesh(VertexBuffer buffer);
}
