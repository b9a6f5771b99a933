/*
 * Builds each shape in code as a new Mesh, so a caller may change the one it gets. Create picks a
 * shape by name; the shape methods fill lists of positions, texture coordinates and triangle
 * indices, and Build turns these into a mesh with normals. The normals come from the cross product
 * of triangle edges, so vertex order and index order together decide which way a face points.
 */
using System.Numerics;

namespace Shell.Platform;

/// <summary>The built-in meshes: a unit cube, a unit sphere, a 1×1 quad facing −z and a 10×10 ground plane facing up.</summary>
public static class Primitives
{
    /// <summary>
    /// Create's switch spells the same strings again, case included, so a new shape needs an entry
    /// in both.
    /// </summary>
    public static readonly string[] Names = { "Cube", "Sphere", "Quad", "Plane" };

    /// <summary>A fresh mesh of that name, or null when it is no built-in one.</summary>
    public static Mesh Create(string name) => name switch
    {
        "Cube" => Cube(),
        "Sphere" => Sphere(24, 16),
        "Quad" => Grid("Quad", 1, 1, 1, 1, up: false),
        "Plane" => Grid("Plane", 10, 10, 10, 10, up: true),
        _ => null,
    };

    public static Mesh Cube()
    {
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var tri = new List<int>();
        // Each face: its normal and two axes spanning it, wound clockwise seen from outside.
        (Vector3 n, Vector3 u, Vector3 w)[] faces =
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, w) in faces)
        {
            // Four vertices per face, 24 in all, keep the summed normals from blending across the
            // cube's edges. The second face starts at a = 4, giving triangles 4, 5, 6 and 5, 7, 6.
            int a = v.Count;
            v.Add((n - u - w) * 0.5f); v.Add((n + u - w) * 0.5f); v.Add((n - u + w) * 0.5f); v.Add((n + u + w) * 0.5f);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1));
            tri.AddRange(new[] { a, a + 1, a + 2, a + 1, a + 3, a + 2 });
        }
        return Build("Cube", v, uv, tri);
    }

    public static Mesh Sphere(int segments, int rings)
    {
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var tri = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The extra column repeats the first one's place with u = 1 instead of 0, so the
            // texture closes at the seam; 24 segments and 16 rings give 25 × 17 = 425 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                // The minus sign puts ring 0 at the bottom, y = −0.5; rings must climb for the
                // index order below to face outward.
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f);
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tri.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        return Build("Sphere", v, uv, tri);
    }

    /// <summary>A grid of cells×cells quads of the given size, in the x–z plane facing up, or the x–y plane facing −z.</summary>
    public static Mesh Grid(string name, float width, float depth, int cellsX, int cellsZ, bool up)
    {
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var tri = new List<int>();
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float fx = (float)x / cellsX, fz = (float)z / cellsZ;
                v.Add(up ? new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth) : new Vector3((fx - 0.5f) * width, (fz - 0.5f) * depth, 0));
                uv.Add(new Vector2(fx, fz));
            }
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                // With 10 cells a row has 11 vertices, so cell x = 2, z = 1 gives a = 13, b = 24.
                int a = z * (cellsX + 1) + x, b = a + cellsX + 1;
                tri.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        return Build(name, v, uv, tri);
    }

    private static Mesh Build(string name, List<Vector3> v, List<Vector2> uv, List<int> tri)
    {
        // Vertices must be set before Triangles, whose setter throws on an index outside the
        // current vertices.
        var m = new Mesh(name) { Vertices = v.ToArray(), Uv = uv.ToArray(), Triangles = tri.ToArray() };
        m.RecalculateNormals();
        return m;
    }
}
