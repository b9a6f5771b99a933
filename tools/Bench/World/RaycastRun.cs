/*
 * Measures what the physics index saves over testing each collider in turn. Run fills a headless
 * engine with colliders, times the first Sync and the Syncs after small moves, then casts rays
 * through Physics.Raycast and through Scan and counts how often the two agree. The index is in
 * step with the scene before the casts begin, so their times hold no rebuild. MeshCastLines runs
 * last, in the same engine.
 */
using System.Diagnostics;
using System.Numerics;

namespace Bench.World;

/// <summary>
/// A timed run: nearest-hit ray casts into 10,000 colliders (boxes and spheres over a 400 × 400
/// field) through the engine's index, beside the plain scan that tests every collider (the anchor),
/// with the bytes each allocates; then casts into one mesh collider whose texture coordinates change
/// between casts (<see cref="MeshCastLines"/>). Usage: raycast [colliders=10000] [casts=20000]
/// </summary>
public static class RaycastRun
{
    public const string Command = "raycast";

    public static int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 10_000;
        int casts = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 20_000;
        var tmp = Path.Combine(Path.GetTempPath(), "raycast-bench-" + Guid.NewGuid().ToString("N"));
        using (var driver = new HeadlessDriver(new EngineOptions { DataDir = tmp }))
        {
            // One seeded generator places colliders and rays, so runs with the same counts get the
            // same scene; an added or dropped draw shifts the values after it.
            var rng = new Random(11);
            var colliders = new List<Collider>(count);
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject(driver.Engine, "c" + i);
                o.Transform.Position = new Vector3(rng.NextSingle() * 400 - 200, rng.NextSingle() * 10, rng.NextSingle() * 400 - 200);
                o.Transform.LocalEulerAngles = new Vector3(0, rng.NextSingle() * 360, 0);
                // Every fourth collider is a sphere: 2,500 of 10,000.
                if (i % 4 == 0) colliders.Add(o.AddComponent<SphereCollider>());
                else
                {
                    var b = o.AddComponent<BoxCollider>();
                    b.Size = new Vector3(1 + rng.NextSingle() * 2, 1 + rng.NextSingle() * 3, 1 + rng.NextSingle() * 2);
                    colliders.Add(b);
                }
            }
            var rays = new Ray[casts];
            for (int i = 0; i < casts; i++)
            {
                // Slanted rays from above, the way a pointer pick into the world goes.
                var from = new Vector3(rng.NextSingle() * 400 - 200, 40, rng.NextSingle() * 400 - 200);
                rays[i] = new Ray(from, new Vector3(rng.NextSingle() - 0.5f, -1, rng.NextSingle() - 0.5f));
            }
            var build = Stopwatch.StartNew();
            driver.Engine.Physics.Sync();
            build.Stop();
            // A moved object makes the next cast rebuild the index: what a frame with movement pays once.
            for (int i = 0; i < 50; i++) { colliders[i].Transform.Position += Vector3.UnitX * 0.01f; driver.Engine.Physics.Sync(); } // warm-up
            var rebuild = Stopwatch.StartNew();
            for (int i = 0; i < 100; i++)
            {
                // Another collider each round, moved by only 0.01, so the scene stays nearly the
                // same while the index has to be brought up to date.
                colliders[i].Transform.Position += Vector3.UnitX * 0.01f;
                driver.Engine.Physics.Sync();
            }
            rebuild.Stop();

            int hitsIndexed = 0, hitsScan = 0;
            for (int i = 0; i < 500; i++) { Physics.Raycast(rays[i], out _); Scan(colliders, rays[i], out _); } // warm-up
            // The three byte readings bracket the two loops; each span also holds its one
            // Stopwatch object, spread over the casts.
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var indexed = Stopwatch.StartNew();
            for (int i = 0; i < casts; i++) if (Physics.Raycast(rays[i], out _)) hitsIndexed++;
            indexed.Stop();
            long bytes1 = GC.GetAllocatedBytesForCurrentThread();
            // Scan's work grows with colliders times casts, so it gets at most 2,000 rays, and its
            // figures are divided by scanCasts.
            int scanCasts = Math.Min(casts, 2_000);
            var scan = Stopwatch.StartNew();
            for (int i = 0; i < scanCasts; i++) if (Scan(colliders, rays[i], out _)) hitsScan++;
            scan.Stop();
            long bytes2 = GC.GetAllocatedBytesForCurrentThread();
            int agree = 0;
            for (int i = 0; i < scanCasts; i++)
            {
                bool a = Physics.Raycast(rays[i], out var ha), b = Scan(colliders, rays[i], out var hb);
                // Agreement goes by distance, not by collider: two misses count, and so do hits
                // within 0.001 of each other, even on different colliders.
                if (a == b && (!a || MathF.Abs(ha.Distance - hb.Distance) < 1e-3f)) agree++;
            }
            double usIndexed = indexed.Elapsed.TotalMilliseconds * 1000 / casts;
            double usScan = scan.Elapsed.TotalMilliseconds * 1000 / scanCasts;
            Console.WriteLine($"raycast: {count} colliders, index built in {build.Elapsed.TotalMilliseconds:0.0} ms (first), {rebuild.Elapsed.TotalMilliseconds / 100:0.000} ms (brought up to date after one collider moved)");
            Console.WriteLine($"  engine index: {usIndexed:0.00} µs per cast, {(bytes1 - bytes0) / (double)casts:0.0} B per cast ({hitsIndexed} of {casts} hit)");
            Console.WriteLine($"  anchor (plain scan of every collider): {usScan:0.00} µs per cast, {(bytes2 - bytes1) / (double)scanCasts:0.0} B per cast");
            // 2 µs against 200 µs prints 0.0100 and 100× faster.
            Console.WriteLine($"  ratio: the index takes {usIndexed / usScan:0.0000} of the scan's time ({usScan / usIndexed:0}× faster); same answers on {agree} of {scanCasts}");
            // These casts go straight to the mesh's own collider, so the field of colliders still
            // in the engine takes no part.
            MeshCastLines.Print(driver.Engine);
        }
        // The driver is disposed by now; an IOException here only leaves the folder behind and
        // does not fail the run.
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        return 0;
    }

    private static bool Scan(List<Collider> colliders, Ray ray, out RaycastHit best)
    {
        // A miss leaves this default in best, so it means something only when the result is true.
        best = default;
        bool found = false;
        // Shrinks to the nearest hit so far, and a later collider replaces it only by a hit within
        // that limit: distances of 30, 12 and 20 leave 12.
        float limit = float.PositiveInfinity;
        foreach (var c in colliders)
            if (c.Raycast(ray, out var h, limit)) { best = h; limit = h.Distance; found = true; }
        return found;
    }
}
