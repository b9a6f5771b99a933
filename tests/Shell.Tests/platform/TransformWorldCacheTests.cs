/*
 * Hunts for stale cached poses by editing a random transform tree and comparing it with a rebuilt
 * one after each edit. Build creates thirty nodes in a chosen shape, then every step runs Read to
 * fill the caches, Edit to make one change, and Compare to check the whole tree. Compare uses Copy
 * to rebuild the hierarchy from local values. The node list is the shared state: Edit may replace
 * an entry or append copied nodes, and later steps work on the changed list.
 */
using System.Numerics;

namespace Shell.Tests.Platform;

/// <summary>
/// Kept world matrices and rectangle sizes against the same hierarchy built anew from the final
/// local values (its poses are worked out for the first time when compared), after random edits
/// with random reads in between, so that kept values exist when an edit lands.
/// </summary>
public sealed class TransformWorldCacheTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessDriver driver;

    public TransformWorldCacheTests() => driver = new HeadlessDriver(new EngineOptions { DataDir = dir.Path });

    public void Dispose()
    {
        driver.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Wide hangs all nodes under the first three, so one edit affects many children; DeepChain is
    /// a single line of thirty, so a change near the top must travel far. Mixed and RectsOnly can
    /// have several roots.
    /// </summary>
    public enum Shape { Wide, DeepChain, Mixed, RectsOnly }

    [Theory]
    [InlineData(Shape.Wide, 1)]
    [InlineData(Shape.Wide, 2)]
    [InlineData(Shape.DeepChain, 3)]
    [InlineData(Shape.DeepChain, 4)]
    [InlineData(Shape.Mixed, 5)]
    [InlineData(Shape.Mixed, 6)]
    [InlineData(Shape.Mixed, 7)]
    [InlineData(Shape.RectsOnly, 8)]
    [InlineData(Shape.RectsOnly, 9)]
    public void Kept_poses_match_poses_worked_out_afresh_after_random_edits(Shape shape, int seed)
    {
        // One generator supplies the tree, the reads and the edits, so shape and seed reproduce a
        // failing step. Adding or removing a single draw anywhere changes all that follows.
        var rng = new Random(seed);
        var nodes = Build(shape, rng);
        for (int step = 0; step < 250; step++)
        {
            // Read everything, or only a few, so that some edits land on stale subtrees.
            if (rng.Next(3) > 0) foreach (var n in nodes) Read(n);
            else for (int i = 0; i < 3; i++) Read(nodes[rng.Next(nodes.Count)]);
            var edit = Edit(nodes, rng);
            Compare(nodes, $"{shape} seed {seed} step {step} after {edit}");
        }
    }

    private static List<Transform> Build(Shape shape, Random rng)
    {
        var nodes = new List<Transform>();
        for (int i = 0; i < 30; i++)
        {
            bool rect = shape switch { Shape.RectsOnly => true, Shape.Mixed => rng.Next(3) > 0, _ => rng.Next(2) == 0 };
            var t = new SceneObject("n" + i, rect).Transform;
            // Parents are picked from nodes already made, so no cycle can arise. In Wide, node 1
            // can only get node 0, node 2 gets 0 or 1, and later nodes one of the first three. In
            // Mixed and RectsOnly about one node in six becomes a further root.
            Transform parent = i == 0 ? null : shape switch
            {
                Shape.DeepChain => nodes[i - 1],
                Shape.Wide => nodes[rng.Next(Math.Min(i, 3))],
                _ => rng.Next(6) == 0 ? null : nodes[rng.Next(i)],
            };
            if (parent != null) t.SetParent(parent, false);
            nodes.Add(t);
        }
        foreach (var t in nodes)
        {
            t.LocalPosition = V3(rng);
            t.LocalEulerAngles = V3(rng) * 30;
            t.LocalScale = Scale(rng);
            // Sizes lie between 30 and 70 in both directions: a random part from -20 to 20 added
            // to 50.
            if (t is RectTransform r) { r.SizeDelta = V2(rng) * 20 + new Vector2(50, 50); r.Pivot = Unit(rng); }
        }
        return nodes;
    }

    private static string Edit(List<Transform> nodes, Random rng)
    {
        var t = nodes[rng.Next(nodes.Count)];
        var r = t as RectTransform;
        int kind = rng.Next(22);
        // Kinds 12 and up need a rectangle. For a plain transform the kind is drawn again below
        // 12, so r is not null in the later cases.
        if (kind >= 12 && r == null) kind = rng.Next(12);
        switch (kind)
        {
            case 0: t.LocalPosition = V3(rng); return "local position";
            case 1: t.LocalEulerAngles = V3(rng) * 40; return "local angles";
            case 2: t.LocalScale = Scale(rng); return "local scale";
            // The fixed W of 1 keeps the quaternion's length above zero, so it can be normalized
            // whatever the random vector is.
            case 3: t.LocalRotation = Quaternion.Normalize(new Quaternion(V3(rng), 1)); return "local rotation";
            case 4: t.Position = V3(rng) * 3; return "position";
            case 5: t.Rotation = Quaternion.Normalize(new Quaternion(V3(rng), 2)); return "rotation";
            case 6: t.Rotate(V3(rng) * 20, rng.Next(2) == 0); return "rotate";
            case 7:
            {
                var p = nodes[rng.Next(nodes.Count)];
                if (rng.Next(8) == 0) p = null;
                // Walks up from the proposed parent. Meeting t means the parent is t itself or
                // lies below it, and attaching would close a loop. A null parent skips the walk
                // and makes t a root.
                for (var a = p; a != null; a = a.Parent)
                    if (a == t) return "no reparent (descendant)";
                t.SetParent(p, rng.Next(2) == 0);
                return "parent";
            }
            case 8: t.SetSiblingIndex(rng.Next(4)); return "sibling index";
            case 9: t.SceneObject.SetActive(!t.SceneObject.ActiveSelf); return "active";
            case 10:
            {
                if (r != null) return "no swap (already a rectangle)";
                var swapped = (RectTransform)t.SceneObject.AddComponent(new RectTransform());
                // The rectangle takes the place of the object's plain transform, so the list entry
                // must change too; otherwise later edits and comparisons would use the replaced
                // transform.
                nodes[nodes.IndexOf(t)] = swapped;
                return "rectangle swap";
            }
            case 11:
            {
                // Limits growth over the 250 steps. The test comes before the copy, so a list of
                // 60 nodes can still grow by a whole subtree.
                if (nodes.Count > 60) return "no copy (enough nodes)";
                var copy = SceneObject.Instantiate(t.SceneObject, rng.Next(2) == 0 ? t.Parent : null);
                copy.GetComponentsInChildren<Transform>(true).ForEach(nodes.Add);
                return "copy";
            }
            case 12: r.AnchorMin = Unit(rng); return "anchor min";
            case 13: r.AnchorMax = Unit(rng); return "anchor max";
            case 14: r.Pivot = Unit(rng); return "pivot";
            case 15: r.AnchoredPosition = V2(rng) * 10; return "anchored position";
            case 16: r.SizeDelta = V2(rng) * 40; return "size delta";
            case 17: r.RootSize = Unit(rng) * 500 + Vector2.One; return "root size";
            case 18: r.OffsetMin = V2(rng) * 10; return "offset min";
            case 19: r.OffsetMax = V2(rng) * 10; return "offset max";
            case 20: r.SetSizeWithCurrentAnchors(rng.Next(2), rng.Next(10, 200)); return "size with anchors";
            // Changes depth alone; X and Y are written back as read.
            default: r.LocalPosition = new Vector3(r.LocalPosition.X, r.LocalPosition.Y, (float)rng.NextDouble()); return "rectangle depth";
        }
    }

    private static void Read(Transform t)
    {
        // The results are discarded on purpose: reading the getters is what makes the node work
        // out and keep its values.
        _ = t.LocalToWorld;
        if (t is RectTransform r) _ = r.Rect;
    }

    private void Compare(List<Transform> nodes, string what)
    {
        var fresh = new Dictionary<Transform, Transform>();
        var made = new List<SceneObject>();
        // All copies are finished before the first pose is read. Were the two loops merged, a
        // copied parent could hold a kept matrix when its next child is attached, and the
        // reference would depend on the caching under test.
        foreach (var t in nodes) Copy(t, fresh, made);
        foreach (var t in nodes)
        {
            var f = fresh[t];
            // Compares exactly, without tolerance, so kept and fresh values must come from the
            // same arithmetic on the same local values.
            Assert.True(f.LocalToWorld.Equals(t.LocalToWorld), $"{what}: {t.SceneObject.Name} matrix\n{t.LocalToWorld}\nafresh\n{f.LocalToWorld}");
            if (t is RectTransform r)
                Assert.True(((RectTransform)f).Rect.Equals(r.Rect), $"{what}: {t.SceneObject.Name} rectangle {r.Rect}, afresh {((RectTransform)f).Rect}");
        }
        // Roots alone are destroyed, since their children go with them. Without this, each step
        // would leave another full copy in the engine.
        foreach (var o in made)
            if (o.Transform.Parent == null) o.DestroyNow();
    }

    /// <summary>A copy of the node and the nodes above it, made without reading any pose.</summary>
    private Transform Copy(Transform t, Dictionary<Transform, Transform> fresh, List<SceneObject> made)
    {
        // Nodes with a common ancestor must share one copy of it. For a chain A, B, C, asking for
        // C first copies A, then B, then C; a later request for B returns the existing one.
        if (fresh.TryGetValue(t, out var done)) return done;
        var parent = t.Parent == null ? null : Copy(t.Parent, fresh, made);
        var o = new SceneObject(driver.Engine, t.SceneObject.Name, t is RectTransform);
        made.Add(o);
        t.CopyTo(o.Transform);
        // Passing false keeps the local values just copied instead of adjusting them to hold the
        // world pose.
        if (parent != null) o.Transform.SetParent(parent, false);
        fresh[t] = o.Transform;
        return o.Transform;
    }

    private static Vector3 V3(Random rng) => new((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
    private static Vector2 V2(Random rng) => new((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
    private static Vector2 Unit(Random rng) => new((float)rng.NextDouble(), (float)rng.NextDouble());
    /// <summary>
    /// Factors run from 0.5 up to 1.5, so no axis collapses to zero or flips, and matrices that
    /// world-space setters may have to invert stay invertible.
    /// </summary>
    private static Vector3 Scale(Random rng) => new(0.5f + (float)rng.NextDouble(), 0.5f + (float)rng.NextDouble(), 0.5f + (float)rng.NextDouble());
}
