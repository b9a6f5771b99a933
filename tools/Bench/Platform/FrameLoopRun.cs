/*
 * Run prints three tables, each over growing object counts. Measure times engine frames against a
 * direct loop over the same Spinner objects, while MeasureDestroy times queued destruction against
 * immediate destruction. Both give each size its own driver and temporary folder, alternate the
 * two sides within a round, and print the median time with the average bytes. Allocation is read
 * from the calling thread's counter, so work on other threads would not show in it.
 */
using System.Diagnostics;

namespace Bench.Platform;

/// <summary>
/// Headless frames with 1,000, 10,000 and 100,000 components that each take a frame step, beside the
/// anchor: a plain loop calling the same step on the same objects from an array. Time per frame and per
/// component, bytes per frame, and the ratio. Then frames that each make N root objects and destroy them
/// at the end of the frame, beside the same objects destroyed at once (the queue's own cost); and frames
/// that make N children of one parent and destroy each at the end of the frame, beside destroying the parent
/// with all of them at once (one teardown, no search). Usage: frameloop
/// </summary>
public static class FrameLoopRun
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.deltaTime;
        /// <summary>
        /// Lets the plain loop run the very same Update body as the engine, so the ratio compares
        /// the way of calling and not the work done.
        /// </summary>
        public void Step() => Update();
    }

    public static int Run()
    {
        EngineConsole.Echo = false;
        Console.WriteLine("frameloop: one headless frame with N per-frame components (groups of 100 under a parent)");
        foreach (int n in new[] { 1_000, 10_000, 100_000 }) Measure(n);
        Console.WriteLine("frameloop: N objects made and destroyed at the end of the frame, beside the same destroyed at once");
        foreach (int n in new[] { 1_000, 10_000, 50_000 }) MeasureDestroy(n, children: false);
        Console.WriteLine("frameloop: N children of one parent made and each destroyed at the end of the frame, beside the parent destroyed with them at once");
        foreach (int n in new[] { 1_000, 10_000, 50_000 }) MeasureDestroy(n, children: true);
        return 0;
    }

    private static void Measure(int n)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "shell-bench-" + Guid.NewGuid().ToString("N"));
        using (var driver = new HeadlessDriver(new EngineOptions { DataDir = dataDir }))
        {
            var spinners = new List<Spinner>(n);
            // n has to be a multiple of 100: 1,000 gives 10 groups of 100. A remainder would be
            // dropped here, yet the per-component figures still divide by n.
            for (int i = 0; i < n / 100; i++)
            {
                var parent = new SceneObject("group" + i);
                for (int j = 0; j < 100; j++)
                {
                    var o = new SceneObject("item" + j);
                    o.Transform.SetParent(parent.Transform, false);
                    spinners.Add(o.AddComponent<Spinner>());
                }
            }
            // Three frames pass before anything is timed, which keeps any one-time handling of the
            // new components out of the rounds.
            driver.Step(3);
            var plain = spinners.ToArray();
            Warm(driver, plain);
            // Holds a round near 2,000,000 component steps whatever the size: 2,000 frames for
            // 1,000 components, 200 for 10,000 and 20 for 100,000. The floor of 20 would matter
            // only for larger sizes.
            int frames = Math.Max(20, 2_000_000 / n);
            var engineRounds = new List<double>();
            var plainRounds = new List<double>();
            long bytes = 0;
            for (int round = 0; round < 7; round++)
            {
                var sw = new Stopwatch();
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
                for (int f = 0; f < frames; f++) driver.Step();
                sw.Stop();
                // Adds up over the seven rounds, which is why the printout divides by 7 * frames.
                // The plain loop's allocation is not measured.
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                engineRounds.Add(sw.Elapsed.TotalMilliseconds / frames);

                // Restart sets the elapsed time back to zero, so the engine's time has to be
                // stored before this point.
                sw.Restart();
                for (int f = 0; f < frames; f++)
                    foreach (var s in plain) s.Step();
                sw.Stop();
                plainRounds.Add(sw.Elapsed.TotalMilliseconds / frames);
            }
            double ms = Median(engineRounds), anchor = Median(plainRounds);
            // Times are milliseconds per frame, and ms * 1e6 / n turns them into nanoseconds per
            // component: 0.05 ms over 10,000 components is 5 ns.
            Console.WriteLine($"  {n,7:N0} components: frame {ms:F3} ms = {ms * 1e6 / n:F1} ns/component, {(double)bytes / (7 * frames):F1} B/frame;" +
                              $" plain loop {anchor:F3} ms = {anchor * 1e6 / n:F1} ns/component; ratio {ms / anchor:F2}");
        }
        // Runs after the using block has disposed the driver, which works in this folder. A folder
        // that can't be removed for an IOException is left behind without failing the run.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private static void MeasureDestroy(int n, bool children)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "shell-bench-" + Guid.NewGuid().ToString("N"));
        using (var driver = new HeadlessDriver(new EngineOptions { DataDir = dataDir }))
        {
            var made = new SceneObject[n];
            // Null selects root objects. Frame captures this variable and replaces it, so later
            // frames see the new parent.
            var parent = children ? new SceneObject("parent") : null;
            void Frame(bool later)
            {
                // Creation is part of the timed frame on both sides, so the ratio compares whole
                // make-and-destroy frames and not destruction alone.
                for (int i = 0; i < n; i++)
                {
                    made[i] = new SceneObject("item");
                    if (parent != null) made[i].Transform.SetParent(parent.Transform, false);
                }
                if (later)
                    for (int i = 0; i < n; i++) EngineObject.Destroy(made[i]);
                else if (parent != null)
                {
                    // The parent goes down with its children, so a new one has to be ready before
                    // the next frame attaches objects to it. The queued branch destroys only the
                    // children and keeps its parent.
                    EngineObject.DestroyImmediate(parent);
                    parent = new SceneObject("parent");
                }
                else
                    for (int i = 0; i < n; i++) EngineObject.DestroyImmediate(made[i]);
                // Both sides step the driver, so the cost of an engine frame is in both figures.
                // In the queued case this step is also where the waiting objects are to be
                // removed.
                driver.Step();
            }
            // One untimed frame of each kind runs first, so both paths have been through their
            // first call before the rounds start.
            Frame(true);
            Frame(false);
            // Makes about 200,000 objects per side and round: 200 frames of 1,000, 20 of 10,000 or
            // 4 of 50,000.
            int frames = Math.Max(3, 200_000 / n);
            var queued = new List<double>();
            var direct = new List<double>();
            long bytesQueued = 0, bytesDirect = 0;
            var sw = new Stopwatch();
            for (int round = 0; round < 5; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int f = 0; f < frames; f++) Frame(true);
                sw.Stop();
                bytesQueued += GC.GetAllocatedBytesForCurrentThread() - before;
                queued.Add(sw.Elapsed.TotalMilliseconds / frames);

                before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int f = 0; f < frames; f++) Frame(false);
                sw.Stop();
                bytesDirect += GC.GetAllocatedBytesForCurrentThread() - before;
                direct.Add(sw.Elapsed.TotalMilliseconds / frames);
            }
            double ms = Median(queued), anchor = Median(direct);
            // The number of objects made per side over the five rounds, for example 5 * 20 *
            // 10,000 = 1,000,000. The 5.0 makes the byte divisions floating-point.
            double perObject = 5.0 * frames * n;
            string what = children ? "children" : "objects", anchorName = children ? "with their parent at once" : "destroyed at once";
            Console.WriteLine($"  {n,7:N0} {what}: frame {ms:F3} ms = {ms * 1e6 / n:F0} ns/object, {bytesQueued / perObject:F0} B/object;" +
                              $" {anchorName} {anchor:F3} ms = {anchor * 1e6 / n:F0} ns/object, {bytesDirect / perObject:F0} B/object; ratio {ms / anchor:F2}");
        }
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    // Both loops run until the JIT has moved them to their final code, so the first size is not timed half-compiled.
    private static void Warm(HeadlessDriver driver, Spinner[] plain)
    {
        var sw = Stopwatch.StartNew();
        // The clock is checked only after a full pass of both loops, so a large size may run well
        // past 400 ms.
        while (sw.ElapsedMilliseconds < 400)
        {
            driver.Step();
            foreach (var s in plain) s.Step();
        }
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy and leaves the caller's list in its order. The middle index is a true
        // median for the odd counts used here, 7 and 5.
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
