using System.Numerics;

namespace Shell.Platform;

/// <summary>What a ray walk does with each item whose box the ray enters.</summary>
internal interface IRayVisitor
{
    /// <summary>Tests one item; returns the new distance limit (smaller after a hit when only the nearest counts).</summary>
    float Visit(int item, float maxDistance);
}

/// <summary>
/// A bounding-volume hierarchy over axis-aligned boxes, built by median splits on the longest axis.
/// Ray walks visit nearer children first and skip boxes beyond the current limit, so a nearest-hit
/// query touches a few dozen boxes of thousands.
/// </summary>
internal sealed class BoundsTree
{
    private struct Node
    {
        public Vector3 Min, Max;
        public int Start;   // first item (leaf) or first child (inner)
        public int Count;   // items in a leaf; 0 for an inner node
    }

    private const int LeafSize = 4;
    private Node[] nodes = Array.Empty<Node>();
    private int nodeCount;
    private int[] items = Array.Empty<int>();
    private Vector3[] mins = Array.Empty<Vector3>(), maxs = Array.Empty<Vector3>(), centres = Array.Empty<Vector3>();

    public int Count { get; private set; }

    public void Build(ReadOnlySpan<Vector3> itemMins, ReadOnlySpan<Vector3> itemMaxs)
    {
        int n = itemMins.Length;
        Count = n;
        if (items.Length < n)
        {
            items = new int[n];
            mins = new Vector3[n]; maxs = new Vector3[n]; centres = new Vector3[n];
        }
        for (int i = 0; i < n; i++)
        {
            items[i] = i;
            mins[i] = itemMins[i]; maxs[i] = itemMaxs[i];
            centres[i] = (itemMins[i] + itemMaxs[i]) * 0.5f;
        }
        int need = Math.Max(1, 2 * n);
        if (nodes.Length < need) nodes = new Node[need];
        nodeCount = 1;
        if (n == 0) { nodes[0] = new Node { Min = Vector3.Zero, Max = -Vector3.One }; return; }
        Split(0, 0, n);
    }

    private void Split(int node, int start, int count)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue), cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int it = items[i];
            min = Vector3.Min(min, mins[it]); max = Vector3.Max(max, maxs[it]);
            cmin = Vector3.Min(cmin, centres[it]); cmax = Vector3.Max(cmax, centres[it]);
        }
        nodes[node].Min = min; nodes[node].Max = max;
        var spread = cmax - cmin;
        if (count <= LeafSize || spread.LengthSquared() == 0)
        {
            nodes[node].Start = start; nodes[node].Count = count;
            return;
        }
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        int half = count / 2;
        SelectNth(start, start + count - 1, start + half, axis);
        int left = nodeCount;
        nodeCount += 2;
        nodes[node].Start = left; nodes[node].Count = 0;
        Split(left, start, half);
        Split(left + 1, start + half, count - half);
    }

    /// <summary>Gives one item a new box; <see cref="Refit"/> then carries it up the tree.</summary>
    public void UpdateItem(int item, Vector3 min, Vector3 max)
    {
        mins[item] = min; maxs[item] = max;
        centres[item] = (min + max) * 0.5f;
    }

    /// <summary>
    /// Recomputes every node's box from its items, keeping the tree's shape: cheaper than a build
    /// when items moved a little (nodes come after their parent, so a backward pass sees children first).
    /// </summary>
    public void Refit()
    {
        if (Count == 0) return;
        for (int i = nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref nodes[i];
            if (n.Count > 0)
            {
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                for (int k = n.Start; k < n.Start + n.Count; k++) { min = Vector3.Min(min, mins[items[k]]); max = Vector3.Max(max, maxs[items[k]]); }
                n.Min = min; n.Max = max;
            }
            else
            {
                n.Min = Vector3.Min(nodes[n.Start].Min, nodes[n.Start + 1].Min);
                n.Max = Vector3.Max(nodes[n.Start].Max, nodes[n.Start + 1].Max);
            }
        }
    }

    private float Key(int item, int axis) => axis == 0 ? centres[item].X : axis == 1 ? centres[item].Y : centres[item].Z;

    /// <summary>Puts the item of rank k (by centre on the axis) at k, smaller ones before it, larger after.</summary>
    private void SelectNth(int lo, int hi, int k, int axis)
    {
        while (hi > lo)
        {
            float pivot = Key(items[(lo + hi) >> 1], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(items[i], axis) < pivot) i++;
                while (Key(items[j], axis) > pivot) j--;
                if (i <= j) { (items[i], items[j]) = (items[j], items[i]); i++; j--; }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>Walks the boxes along origin + t·direction (t in units of the direction's length).</summary>
    public void Raycast<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T visitor) where T : IRayVisitor
    {
        if (Count == 0) return;
        var o = origin;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        Span<int> stack = stackalloc int[96];
        int top = 0;
        if (!Enter(0, o, inv, maxDistance, out _)) return;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var n = ref nodes[stack[--top]];
            if (!Enter(stack[top], o, inv, maxDistance, out _)) continue; // the limit may have shrunk since it was pushed
            if (n.Count > 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++) maxDistance = visitor.Visit(items[i], maxDistance);
                continue;
            }
            int a = n.Start, b = n.Start + 1;
            bool ha = Enter(a, o, inv, maxDistance, out float ta), hb = Enter(b, o, inv, maxDistance, out float tb);
            if (ha && hb)
            {
                if (ta > tb) (a, b) = (b, a);
                if (top + 2 > stack.Length) { WalkFallback(a, o, inv, ref maxDistance, ref visitor); WalkFallback(b, o, inv, ref maxDistance, ref visitor); continue; }
                stack[top++] = b; // farther one waits
                stack[top++] = a;
            }
            else if (ha) { if (top < stack.Length) stack[top++] = a; else WalkFallback(a, o, inv, ref maxDistance, ref visitor); }
            else if (hb) { if (top < stack.Length) stack[top++] = b; else WalkFallback(b, o, inv, ref maxDistance, ref visitor); }
        }
    }

    // Only for degenerate trees deeper than the stack: a plain recursive walk.
    private void WalkFallback<T>(int node, Vector3 o, Vector3 inv, ref float maxDistance, ref T visitor) where T : IRayVisitor
    {
        if (!Enter(node, o, inv, maxDistance, out _)) return;
        ref var n = ref nodes[node];
        if (n.Count > 0)
        {
            for (int i = n.Start; i < n.Start + n.Count; i++) maxDistance = visitor.Visit(items[i], maxDistance);
            return;
        }
        WalkFallback(n.Start, o, inv, ref maxDistance, ref visitor);
        WalkFallback(n.Start + 1, o, inv, ref maxDistance, ref visitor);
    }

    private bool Enter(int node, Vector3 o, Vector3 inv, float maxDistance, out float tEnter)
    {
        ref var n = ref nodes[node];
        return SlabTest(n.Min, n.Max, o, inv, maxDistance, out tEnter);
    }

    /// <summary>Where a ray (origin, reciprocal direction) enters a box within [0, maxDistance].</summary>
    internal static bool SlabTest(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxDistance, out float tEnter)
    {
        float t1 = (min.X - o.X) * inv.X, t2 = (max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * inv.Y; t2 = (max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * inv.Z; t2 = (max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        tEnter = MathF.Max(tmin, 0);
        // NaN (a zero direction component with the origin on a face) counts as inside.
        return !(tmax < tmin) && !(tmax < 0) && !(tEnter > maxDistance);
    }
}
