/*
 * Run builds the tree, checks once that the engine's poses equal those from Fresh, then times
 * three kinds of change through Measure. Measure applies the same change on both sides and differs
 * only in who works out the pose: the transform's own LocalToWorld and Rect, or Fresh, which
 * recomputes them recursively from anchors, pivots and local values. The cases run on one shared
 * tree, so a later case starts from the positions an earlier one left.
 */
using System.Diagnostics;
using System.Numerics;

namespace Bench.Platform;

/// <summary>
/// World matrices and rectangles of 1,000 graphics in a window-like tree (canvas, 10 panels, 50 widgets
/// each, 2 graphics a widget), read the way one frame's drawing reads them: the transforms' kept poses
/// beside the anchor, plain code that works each one out again up the parent chain from the same
/// values. Three cases: nothing moves; every widget moves each frame; the canvas scales each frame
/// (everything below goes stale). Time and bytes a frame, and the ratio. Usage: transforms
/// </summary>
public static class TransformPoseRun
{
    public const string Command = "transforms";

    public static int Run()
    {
        EngineConsole.Echo = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "shell-bench-" + Guid.NewGuid().ToString("N"));
        using (var driver = new HeadlessDriver(new EngineOptions { DataDir = dataDir }))
        {
            var canvas = new SceneObject("canvas", rect: true).RectTransform;
            canvas.AnchorMin = Vector2.Zero; canvas.AnchorMax = Vector2.One; canvas.Pivot = Vector2.Zero;
            // With no parent and differing anchors, the canvas takes its size from RootSize in
            // Fresh.Size, so the tree hangs from a 1280 x 720 rectangle.
            canvas.RootSize = new Vector2(1280, 720); canvas.SizeDelta = Vector2.Zero;
            var widgets = new List<RectTransform>();
            var graphics = new List<RectTransform>();
            for (int p = 0; p < 10; p++)
            {
                var panel = Child(canvas, "panel" + p);
                panel.AnchoredPosition = new Vector2(p * 20, p * 10);
                for (int w = 0; w < 50; w++)
                {
                    var widget = Child(panel, "widget" + w);
                    widget.AnchoredPosition = new Vector2(w * 3, w * 2);
                    widgets.Add(widget);
                    for (int g = 0; g < 2; g++)
                    {
                        var graphic = Child(widget, "graphic" + g);
                        // Replaces the 40 x 20 that Child set. With anchors spanning the parent,
                        // SizeDelta is a difference: graphic 0 is as large as its widget, and
                        // graphic 1 is 4 units smaller in width and height.
                        graphic.AnchorMin = Vector2.Zero; graphic.AnchorMax = Vector2.One; graphic.SizeDelta = new Vector2(-4 * g, -4 * g);
                        graphics.Add(graphic);
                    }
                }
            }
            var items = graphics.ToArray();
            bool same = true;
            foreach (var g in items)
                same &= g.LocalToWorld.Equals(Fresh.World(g)) && g.Rect.Equals(Fresh.Rect(g));
            Console.WriteLine($"transforms: {items.Length:N0} graphics at depth 4 (canvas, panels, widgets, graphics); kept poses equal the anchor's: {(same ? "yes" : "NO")}");
            Measure("standing still", items, _ => { });
            Measure("every widget moving", items, f =>
            {
                // X runs from 0 to 63 and starts over at frame 64, so it differs from the frame
                // before and the write is a real move. Y keeps the value set when the tree was
                // built.
                foreach (var w in widgets) w.AnchoredPosition = new Vector2(f & 63, w.AnchoredPosition.Y);
            });
            // The scale cycles through 1.00 to 1.07 in eight steps; frame 9 gives 1.01. Only the
            // root is written, yet the world matrix of everything under it changes.
            Measure("the canvas scaling", items, f => canvas.LocalScale = new Vector3(1 + (f & 7) * 0.01f, 1, 1));
        }
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    private static RectTransform Child(RectTransform parent, string name)
    {
        // The parent is set before the size, and false asks SetParent not to preserve the world
        // pose. Callers then override the position or anchors they need.
        var t = new SceneObject(name, rect: true).RectTransform;
        t.SetParent(parent, false);
        t.SizeDelta = new Vector2(40, 20);
        return t;
    }

    private static void Measure(string label, RectTransform[] items, Action<int> change)
    {
        const int frames = 2_000;
        var kept = new List<double>();
        var fresh = new List<double>();
        long keptBytes = 0, freshBytes = 0;
        // Collects a value from every read and ends up in the printed line, so the JIT cannot drop
        // the pose reads as unused work.
        float sink = 0;
        for (int round = 0; round < 7; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                // The change is inside the timed loop on both sides, so its cost is in both
                // figures and pulls the ratio towards 1.
                change(f);
                foreach (var g in items) sink += g.LocalToWorld.M41 + g.Rect.Width;
            }
            sw.Stop();
            keptBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            kept.Add(sw.Elapsed.TotalMilliseconds / frames);

            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < frames; f++)
            {
                change(f);
                foreach (var g in items) sink += Fresh.World(g).M41 + Fresh.Rect(g).Width;
            }
            sw.Stop();
            freshBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            fresh.Add(sw.Elapsed.TotalMilliseconds / frames);
        }
        double ms = Median(kept), anchor = Median(fresh);
        // Times are milliseconds per frame: times 1,000 gives microseconds, times 1e6 over the
        // item count gives nanoseconds per graphic. With 1,000 graphics the two printed numbers
        // are equal. Bytes are averaged over 7 * frames.
        Console.WriteLine($"  {label}: kept poses {ms * 1000:F1} µs/frame = {ms * 1e6 / items.Length:F1} ns/graphic, {(double)keptBytes / (7 * frames):F1} B/frame;" +
                          $" worked out up the chain {anchor * 1000:F1} µs/frame = {anchor * 1e6 / items.Length:F1} ns/graphic, {(double)freshBytes / (7 * frames):F1} B/frame;" +
                          $" ratio {ms / anchor:F2}{(sink == 12345 ? " " : "")}");
    }

    private static double Median(List<double> xs)
    {
        // Sorts the caller's list in place, which is harmless here because the order of rounds is
        // not used again. Seven rounds give index 3.
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>The same poses from the transforms' own values, nothing kept: each call climbs to the root.</summary>
    private static class Fresh
    {
        public static Matrix4x4 World(Transform t)
        {
            var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition(t));
            // System.Numerics multiplies row vectors, so the local matrix stands left of the
            // parent's, and scale comes before rotation and translation above. Swapping the
            // factors would give other poses. A graphic recurses through widget and panel to the
            // canvas.
            return t.Parent == null ? local : local * World(t.Parent);
        }

        public static Rect Rect(RectTransform t)
        {
            var s = Size(t);
            // The origin is the pivot, so the corner lies at minus size times pivot: 40 x 20 with
            // pivot (0.5, 0.5) gives a corner at (-20, -10).
            return new Rect(-s.X * t.Pivot.X, -s.Y * t.Pivot.Y, s.X, s.Y);
        }

        /// <summary>
        /// Under a rectangle, the size is the parent's size times the anchor span, plus SizeDelta:
        /// 40 x 20 with anchors 0 to 1 and a delta of (-4, -4) gives 36 x 16. Without such a
        /// parent, equal anchors mean SizeDelta and differing ones RootSize.
        /// </summary>
        private static Vector2 Size(RectTransform t) => t.Parent is RectTransform p
            ? Size(p) * (t.AnchorMax - t.AnchorMin) + t.SizeDelta
            : t.AnchorMin == t.AnchorMax ? t.SizeDelta : t.RootSize;

        private static Vector3 LocalPosition(Transform t)
        {
            // Anchors mean something only against a parent rectangle, so a plain transform or a
            // root such as the canvas uses its stored position.
            if (t is not RectTransform rt || rt.Parent is not RectTransform p) return t.LocalPosition;
            var pr = Rect(p);
            var min = new Vector2(pr.X, pr.Y) + new Vector2(pr.Width, pr.Height) * rt.AnchorMin;
            var max = new Vector2(pr.X, pr.Y) + new Vector2(pr.Width, pr.Height) * rt.AnchorMax;
            // Every rectangle of the tree keeps depth 0 (the check above compares the results).
            return new Vector3(min + (max - min) * rt.Pivot + rt.AnchoredPosition, 0);
        }
    }
}
