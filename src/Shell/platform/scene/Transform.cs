using System.Numerics;

namespace Shell.Platform;

/// <summary>Position, rotation (Euler degrees), scale and the parent/children hierarchy of a scene object.</summary>
public class Transform : Component
{
    // Made with the first child: most objects are leaves.
    private SlotList<Transform, ChildPlace> children;
    private int childSlot = -1;
    private Vector3 localPosition;
    private Vector3 localEuler;
    private Vector3 localScale = Vector3.One;
    // The world pose, kept until this transform or one above it changes. A change marks the whole
    // subtree stale; a stale transform's subtree is always stale too, so marking stops at one.
    private bool worldStale = true;
    private Matrix4x4 localToWorld;

    public Transform Parent { get; private set; }
    /// <summary>The children in order; a leaf shows a shared empty list that nothing adds to.</summary>
    internal SlotList<Transform, ChildPlace> ChildList => children ?? NoChildren;
    private static readonly SlotList<Transform, ChildPlace> NoChildren = new();

    /// <summary>A transform's place among its parent's children.</summary>
    internal readonly struct ChildPlace : ISlotOf<Transform>
    {
        public static int Get(Transform t) => t.childSlot;
        public static void Set(Transform t, int slot) => t.childSlot = slot;
    }
    public int ChildCount => children?.Count ?? 0;
    public Transform GetChild(int index) => ChildList[index];

    // Equal writes change nothing, so they leave the world poses below standing (layout and canvases
    // write the same values every frame).
    public virtual Vector3 LocalPosition { get => localPosition; set { if (value != localPosition) { localPosition = value; Moved(); } } }
    public Vector3 LocalEulerAngles { get => localEuler; set { if (value != localEuler) { localEuler = value; Moved(); } } }
    public Vector3 LocalScale { get => localScale; set { if (value != localScale) { localScale = value; Moved(); } } }

    public Quaternion LocalRotation
    {
        get => EulerToQuaternion(localEuler);
        set => LocalEulerAngles = QuaternionToEuler(value);
    }

    /// <summary>The engine's change stamp when this transform last moved (greater than any stamp seen before the move).</summary>
    internal int Version { get; private set; }

    /// <summary>Tells the engine that world poses may have changed (ray-cast and render data follow lazily).</summary>
    protected void Moved()
    {
        MarkWorldStale();
        if (SceneObject?.Engine is { } engine) Version = engine.NoteTransformChange();
    }

    /// <summary>Drops the kept world pose of this transform and of everything below it.</summary>
    internal void MarkWorldStale()
    {
        if (worldStale) return;
        worldStale = true;
        if (children != null)
            foreach (var c in children) c.MarkWorldStale();
    }

    /// <summary>Works out the world pose again; the parent's comes first, through its own getters.</summary>
    private void RefreshWorld()
    {
        RefreshShape();
        var local = LocalMatrix;
        localToWorld = Parent == null ? local : local * Parent.LocalToWorld;
        worldStale = false;
    }

    /// <summary>Works out what a subclass keeps beside the world matrix, before the matrix.</summary>
    private protected virtual void RefreshShape() { }

    /// <summary>Keeps what <see cref="RefreshShape"/> worked out current before reading it.</summary>
    private protected void EnsureWorld()
    {
        if (worldStale) RefreshWorld();
    }

    /// <summary>This transform or one above it moved after the given stamp.</summary>
    internal bool MovedSince(int stamp)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t.Version > stamp) return true;
        return false;
    }

    /// <summary>Scale, then rotation, then translation; built in place (the same values as the three matrices' product).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Most transforms (every unturned widget) skip the trigonometry.
            var m = localEuler == Vector3.Zero ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(LocalRotation);
            var s = localScale;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.Translation = LocalPosition;
            return m;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldStale) RefreshWorld();
            return localToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? LocalRotation : Parent.Rotation * LocalRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => QuaternionToEuler(Rotation); set => Rotation = EulerToQuaternion(value); }

    /// <summary>Turns by the angles (degrees) about the object's own axes, or about the world's.</summary>
    public void Rotate(Vector3 eulerAngles, bool worldSpace = false)
    {
        var delta = EulerToQuaternion(eulerAngles);
        if (worldSpace) Rotation = Quaternion.Normalize(delta * Rotation);
        else LocalRotation = Quaternion.Normalize(LocalRotation * delta);
    }

    public Vector3 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(p, inv);
    }

    public void SetParent(Transform parent, bool keepWorldPosition = true)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become a child of its own descendant.");
        if (parent == Parent) return;
        var worldPos = Position;
        var worldRot = Rotation;
        if (Parent != null) Parent.children.Remove(this);
        else SceneObject.Engine.RemoveRoot(SceneObject);
        Parent = parent;
        if (parent != null) (parent.children ??= new()).Add(this);
        else SceneObject.Engine.AddRoot(SceneObject);
        Moved();
        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        OnParentChanged();
        Moved();
        SceneObject.RefreshActive();
    }

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => Parent == null ? SceneObject.Engine.RootIndex(SceneObject) : Parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent.children.Move(this, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a "child/grandchild" path of names.</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            foreach (var c in t.ChildList)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    internal void TakeHierarchyFrom(Transform old)
    {
        localPosition = old.localPosition;
        localEuler = old.localEuler;
        localScale = old.localScale;
        Parent = old.Parent;
        Parent?.children.Replace(old, this);
        // The children keep their places; only their parent changes.
        children = old.children;
        old.children = null;
        if (children != null)
            foreach (var c in children) { c.Parent = this; c.Moved(); }
        old.Parent = null;
        Moved();
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) { Parent.children.Remove(this); Parent = null; Moved(); }
    }

    internal virtual void CopyTo(Transform target)
    {
        target.localPosition = localPosition;
        target.localEuler = localEuler;
        target.localScale = localScale;
        target.Moved();
    }

    public static Quaternion EulerToQuaternion(Vector3 deg)
    {
        const float r = MathF.PI / 180f;
        // Rotation order Z, then X, then Y (roll, pitch, yaw).
        return Quaternion.CreateFromYawPitchRoll(deg.Y * r, deg.X * r, deg.Z * r);
    }

    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        const float d = 180f / MathF.PI;
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        static float Norm(float a) { a %= 360f; return a < 0 ? a + 360f : a; }
        return new Vector3(Norm(x * d), Norm(y * d), Norm(z * d));
    }
}
