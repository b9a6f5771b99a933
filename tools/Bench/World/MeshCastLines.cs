/*
 * Measures what a change to a mesh costs the next ray cast against its collider. Print puts a mesh
 * from Ground into the caller's engine, fires random rays after coordinate changes and after
 * vertex changes, then times Scan, which uses no index, and checks the collider's distances
 * against it. The order of the phases matters: index builds are counted before the vertex phase,
 * which adds builds of its own. The scene object is destroyed at the end, so the caller's engine
 * is left without it.
 */
using System.Diagnostics;
using System.Numerics;

namespace Bench.World;

/// <summary>
/// Ray casts into one mesh collider over a tiled ground whose texture coordinates change before every
/// cast (tiles repainted, as the map's block layer does), beside casts after a change of the vertices
/// (which must rebuild the triangle index) and the plain scan of every triangle (the anchor).
/// </summary>
internal static class MeshCastLines
{
    public static void Print(Engine engine, int cells = 200, int casts = 5_000)
    {
        var (mesh, uvA, uvB) = Ground(cells);
        var o = new SceneObject(engine, "tiles");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var collider = o.AddComponent<MeshCollider>();
        var rng = new Random(5);
        var rays = new Ray[casts];
        for (int i = 0; i < casts; i++)
        {
            // Starts above the hills, which reach no higher than 2, and drifts up to half a unit
            // along x and z per unit down, so rays near the border can leave the ground and miss.
            var from = new Vector3(rng.NextSingle() * cells, 20, rng.NextSingle() * cells);
            rays[i] = new Ray(from, new Vector3(rng.NextSingle() - 0.5f, -1, rng.NextSingle() - 0.5f));
        }
        var tri = mesh.Triangles;
        var verts = mesh.Vertices;
        for (int i = 0; i < 200; i++) { mesh.SetUv(i % 2 == 0 ? uvA : uvB); collider.Raycast(rays[i], out _, float.PositiveInfinity); } // warm-up

        // Read after the warm-up, so the first build of the index is not counted.
        int hits = 0, builds0 = collider.IndexBuilds;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var afterUv = Stopwatch.StartNew();
        for (int i = 0; i < casts; i++)
        {
            // Alternating two sets means the coordinates really differ from those of the cast
            // before.
            mesh.SetUv(i % 2 == 0 ? uvA : uvB);
            if (collider.Raycast(rays[i], out _, float.PositiveInfinity)) hits++;
        }
        afterUv.Stop();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        int uvBuilds = collider.IndexBuilds - builds0;
        var uvOnly = Stopwatch.StartNew();
        // The copy alone, timed to show its share; it is not subtracted from the cast time.
        for (int i = 0; i < casts; i++) mesh.SetUv(i % 2 == 0 ? uvA : uvB);
        uvOnly.Stop();

        // Each of these casts pays for a rebuild, so their number is capped at 50.
        int reshapeCasts = Math.Min(casts, 50);
        long b2 = GC.GetAllocatedBytesForCurrentThread();
        var afterVertices = Stopwatch.StartNew();
        for (int i = 0; i < reshapeCasts; i++)
        {
            // The same positions go back in: the assignment alone is the change, and verts still
            // describes the mesh for the scan below.
            mesh.Vertices = verts;
            collider.Raycast(rays[i], out _, float.PositiveInfinity);
        }
        afterVertices.Stop();
        long b3 = GC.GetAllocatedBytesForCurrentThread();

        int scanCasts = Math.Min(casts, 200), agree = 0;
        var found = new float[scanCasts];
        long b4 = GC.GetAllocatedBytesForCurrentThread();
        var scan = Stopwatch.StartNew();
        // Distances are kept for the untimed comparison below.
        for (int i = 0; i < scanCasts; i++) found[i] = Scan(verts, tri, rays[i]);
        scan.Stop();
        long b5 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < scanCasts; i++)
        {
            bool a = collider.Raycast(rays[i], out var h, float.PositiveInfinity);
            // Both must miss, or both hit within 0.001: 20.5 and 20.5004 agree, 20.5 and 20.502 do
            // not.
            if (a == !float.IsPositiveInfinity(found[i]) && (!a || MathF.Abs(h.Distance - found[i]) < 1e-3f)) agree++;
        }

        double usUv = afterUv.Elapsed.TotalMilliseconds * 1000 / casts;
        double usUvOnly = uvOnly.Elapsed.TotalMilliseconds * 1000 / casts;
        double usVertices = afterVertices.Elapsed.TotalMilliseconds * 1000 / reshapeCasts;
        double usScan = scan.Elapsed.TotalMilliseconds * 1000 / scanCasts;
        Console.WriteLine($"mesh collider: {tri.Length / 3} triangles, texture coordinates changed before every cast");
        Console.WriteLine($"  engine, after a uv change: {usUv:0.00} µs per cast ({usUvOnly:0.00} of them the uv copy), {(b1 - b0) / (double)casts:0.0} B per cast, {uvBuilds} index builds in {casts} casts ({hits} hit)");
        Console.WriteLine($"  engine, after a vertex change: {usVertices:0.0} µs per cast (triangle and world index rebuilt), {(b3 - b2) / (double)reshapeCasts:0} B per cast");
        Console.WriteLine($"  anchor (plain scan of every triangle): {usScan:0.0} µs per cast, {(b5 - b4) / (double)scanCasts:0.0} B per cast");
        Console.WriteLine($"  ratio: a cast after a uv change takes {usUv / usScan:0.0000} of the scan's time ({usScan / usUv:0}× faster); same answers on {agree} of {scanCasts}");
        EngineObject.DestroyImmediate(o);
    }

    /// <summary>A cells × cells ground of quads over gentle hills, with two sets of tile coordinates.</summary>
    private static (Mesh Mesh, Vector2[] A, Vector2[] B) Ground(int cells)
    {
        // One more vertex than cells per side: 200 cells need 201 × 201 = 40,401 vertices, shared
        // between neighbours, and make 80,000 triangles.
        int side = cells + 1;
        var v = new Vector3[side * side];
        var uvA = new Vector2[v.Length];
        var uvB = new Vector2[v.Length];
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
            {
                int i = z * side + x;
                v[i] = new Vector3(x, MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f) * 2, z);
                uvA[i] = new Vector2(x % 2, z % 2) * 0.25f;
                uvB[i] = uvA[i] + new Vector2(0.25f, 0);
            }
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * side + x, b = a + 1, c = a + side, d = c + 1;
                // With 200 cells, the first cell has corners 0, 1, 201 and 202 and gives 0, 201, 1
                // and 1, 201, 202: two triangles that share a diagonal and are wound the same way.
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        var mesh = new Mesh("tiles") { Vertices = v, Triangles = t };
        mesh.SetUv(uvA);
        return (mesh, uvA, uvB);
    }

    /// <summary>The nearest distance at which the ray meets any triangle (both faces), or infinity.</summary>
    private static float Scan(Vector3[] v, int[] tri, Ray ray)
    {
        float best = float.PositiveInfinity;
        var o = ray.Origin;
        var d = ray.Direction;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            var a = v[tri[i]];
            var e1 = v[tri[i + 1]] - a; var e2 = v[tri[i + 2]] - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            // Near zero the ray runs parallel to the triangle or the triangle has no area, and the
            // division below would blow up. Testing the absolute value lets both faces through.
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) * inv;
            // u and w are the hit's shares along the two edges; u = 0.7 with w = 0.5 sums to 1.2
            // and lies beyond the third edge.
            if (w < 0 || u + w > 1) continue;
            float t = Vector3.Dot(e2, q) * inv;
            // A negative t lies behind the origin.
            if (t >= 0 && t < best) best = t;
        }
        return best;
    }
}
