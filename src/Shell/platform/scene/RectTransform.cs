/*
 * Lays out rectangles inside their parent rectangles and feeds the result into the transform
 * hierarchy. Setters store a changed value and call Moved, which marks the world pose stale here
 * and below. The next read of Size or LocalToWorld runs RefreshWorld, which first works out the
 * size through RefreshShape and then the matrix through LocalPosition; both pull from the parent
 * rectangle, so parents are brought up to date first. Offsets and SetSizeWithCurrentAnchors are
 * only other ways to write the anchored position and size delta.
 */
using System.Numerics;

namespace Shell.Platform;

/// <summary>A rectangle in its parent's rectangle, placed by anchors, pivot, anchored position and size delta.</summary>
public class RectTransform : Transform
{
    private float z;
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100f, 100f), rootSize = new(100f, 100f);
    // Kept with the world matrix: a size follows the sizes of the rectangles above it.
    private Vector2 size;

    public Vector2 AnchorMin { get => anchorMin; set => Change(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Change(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Change(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Change(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Change(ref sizeDelta, value); }

    /// <summary>Size when there is no rectangle parent (a canvas takes the screen size).</summary>
    public Vector2 RootSize { get => rootSize; set => Change(ref rootSize, value); }

    /// <summary>
    /// An equal write returns early, so the kept poses below stay valid; the field is stored before
    /// Moved so that later reads see the new value.
    /// </summary>
    private void Change(ref Vector2 field, Vector2 value)
    {
        if (value == field) return;
        field = value;
        Moved();
    }

    /// <summary>
    /// Null for a root and also under a plain transform; both then ignore the parent when sizing
    /// and placing.
    /// </summary>
    private RectTransform ParentRect => Parent as RectTransform;

    public Vector2 Size
    {
        get
        {
            EnsureWorld();
            return size;
        }
    }

    /// <summary>
    /// Anchors that differ stretch with the parent: width 200, anchors 0 to 1 and delta -20 give
    /// 180. Without a parent rectangle there is nothing to stretch over, so rootSize stands in.
    /// </summary>
    private protected override void RefreshShape()
    {
        var p = ParentRect;
        if (p == null) size = anchorMin == anchorMax ? sizeDelta : rootSize;
        else size = p.Size * (anchorMax - anchorMin) + sizeDelta;
    }

    /// <summary>The rectangle in own local space: x, y of the lower-left corner relative to the pivot, width, height.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-s.X * Pivot.X, -s.Y * Pivot.Y, s.X, s.Y);
        }
    }

    /// <summary>
    /// RefreshWorld reads this while the pose is still stale, so the getter uses the parent's Rect
    /// but must not read this rectangle's own Size, which would recurse.
    /// </summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var p = ParentRect;
            if (p == null) return new Vector3(AnchoredPosition, z);
            var pr = p.Rect;
            var min = new Vector2(pr.X, pr.Y) + new Vector2(pr.Width, pr.Height) * AnchorMin;
            var max = new Vector2(pr.X, pr.Y) + new Vector2(pr.Width, pr.Height) * AnchorMax;
            var anchorRef = min + (max - min) * Pivot;
            return new Vector3(anchorRef + AnchoredPosition, z);
        }
        set
        {
            var current = LocalPosition;
            // The anchor reference is the same before and after, so adding the difference is
            // enough.
            AnchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
            if (value.Z != z) { z = value.Z; Moved(); }
        }
    }

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            // Taken before either write, since both change OffsetMin. With position 0, size 100
            // and pivot 0.5, moving it from -50 to -30 gives size 80 and position 10, and
            // OffsetMax stays 50.
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = ParentRect;
        float parentSize = p == null ? 0 : (axis == 0 ? p.Size.X : p.Size.Y);
        var sd = SizeDelta;
        float span = axis == 0 ? AnchorMax.X - AnchorMin.X : AnchorMax.Y - AnchorMin.Y;
        // Undoes the anchor share added in RefreshShape: size 150 in a parent of 200 with span 0.5
        // needs delta 50.
        if (axis == 0) sd.X = size - parentSize * span; else sd.Y = size - parentSize * span;
        SizeDelta = sd;
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m);
    }

    internal override void CopyTo(Transform target)
    {
        if (target is RectTransform rt)
        {
            rt.AnchorMin = AnchorMin; rt.AnchorMax = AnchorMax; rt.Pivot = Pivot;
            rt.AnchoredPosition = AnchoredPosition; rt.SizeDelta = SizeDelta; rt.RootSize = RootSize; rt.z = z;
        }
        // Comes last because its closing Moved call on the target also covers z, written above
        // without a setter.
        base.CopyTo(target);
    }
}

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// Right and upper edges are outside, so touching rectangles never both claim a point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
