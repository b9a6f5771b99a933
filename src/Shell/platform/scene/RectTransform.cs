using System.Numerics;

namespace Shell.Platform;

/// <summary>A rectangle in its parent's rectangle, placed by anchors, pivot, anchored position and size delta.</summary>
public class RectTransform : Transform
{
    private float z;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Size when there is no rectangle parent (a canvas takes the screen size).</summary>
    public Vector2 RootSize { get; set; } = new(100f, 100f);

    private RectTransform ParentRect => Parent as RectTransform;

    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            if (p == null)
                return AnchorMin == AnchorMax ? SizeDelta : RootSize;
            var ps = p.Size;
            return ps * (AnchorMax - AnchorMin) + SizeDelta;
        }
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
            AnchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
            z = value.Z;
        }
    }

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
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
        base.CopyTo(target);
        if (target is RectTransform rt)
        {
            rt.AnchorMin = AnchorMin; rt.AnchorMax = AnchorMax; rt.Pivot = Pivot;
            rt.AnchoredPosition = AnchoredPosition; rt.SizeDelta = SizeDelta; rt.RootSize = RootSize; rt.z = z;
        }
    }
}

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
