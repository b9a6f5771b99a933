/*
 * Builds small scenes of cubes under a parent that carries StaticBatching, and checks what one
 * engine step makes of them. Each test creates the parent inactive, adds the parts and the
 * component, then activates it and calls f.Step(), so combining begins with the parts already in
 * place. Cube supplies the parts, and Draws counts the draw items of a freshly built frame. The
 * checks then read the resulting batch meshes directly and compare them with positions known from
 * the parts.
 */
using System.Numerics;
using Shell.Effects;

namespace Shell.Tests.Effects;

public sealed class StaticBatchingTests
{
    private static Camera Camera(EffectFixture f)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -30);
        return cam;
    }

    /// <summary>
    /// The position is local to the parent, so a part's world place also depends on where the
    /// parent stands. A null scale leaves the transform's own scale; a negative axis makes a
    /// mirrored part.
    /// </summary>
    private static MeshRenderer Cube(SceneObject parent, Vector3 at, Material material, Vector3? scale = null)
    {
        var o = new SceneObject("cube");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        if (scale is { } s) o.Transform.LocalScale = s;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Create("Cube");
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Sums over all passes, so a renderer listed in two passes would count twice.
    /// </summary>
    private static int Draws(EffectFixture f)
    {
        f.Engine.World.BuildFrame();
        return f.Engine.World.Passes.Sum(p => p.Items.Count);
    }

    [Fact]
    public void Static_children_draw_as_one_batch_per_material_where_they_stood()
    {
        using var f = new EffectFixture();
        Camera(f);
        var stone = new Material(new Shader("Stone")) { Name = "stone", RenderQueue = 2000 };
        var wood = new Material(new Shader("Wood")) { Name = "wood", RenderQueue = 2000 };
        var village = new SceneObject("village");
        village.SetActive(false);
        village.Transform.Position = new Vector3(1, 2, 3);
        var parts = new List<MeshRenderer>();
        // Local x runs from −6 to 5 and y cycles through 0, 1, 2. Even parts are stone and odd
        // ones wood, six of each; part 5, a wood one, is mirrored.
        for (int i = 0; i < 12; i++)
            parts.Add(Cube(village, new Vector3(i - 6, i % 3, 0), i % 2 == 0 ? stone : wood, i == 5 ? new Vector3(-1, 1, 1) : null));
        // World positions are recorded before the step, as the reference for the combined meshes.
        var corners = parts.SelectMany(p => p.Mesh.VertexSpan.ToArray().Select(v => p.Transform.TransformPoint(v))).ToList();
        var batching = village.AddComponent<StaticBatching>();
        village.SetActive(true);
        Assert.Equal(12, Draws(f)); // nothing combined before it starts

        f.Step();
        Assert.Equal(2, Draws(f));      // 12 renderers in two materials: two batches
        Assert.Equal(12, batching.CombinedRenderers);
        Assert.All(parts, p => Assert.False(p.Enabled));
        Assert.Equal(new[] { stone, wood }, batching.Batches.Select(b => b.SharedMaterial));

        // The batches hold every part's vertices where the parts stood, and move with the object.
        var combined = batching.Batches.SelectMany(b => b.Mesh.VertexSpan.ToArray().Select(v => b.Transform.TransformPoint(v))).ToList();
        Assert.Equal(corners.Count, combined.Count);
        Assert.All(corners, c => Assert.Contains(combined, x => Vector3.Distance(x, c) < 1e-4f));
        Assert.Equal(6 * 12, batching.Batches[0].Mesh.TriangleSpan.Length / 3); // six cubes of twelve triangles
        village.Transform.Position += new Vector3(10, 0, 0);
        // The corner was recorded before the move, so equality shows the batch followed its
        // parent. It also relies on the first batch starting with the first part's first vertex.
        Assert.Equal(corners[0] + new Vector3(10, 0, 0),
                     batching.Batches[0].Transform.TransformPoint(batching.Batches[0].Mesh.VertexSpan[0]));
    }

    [Fact]
    public void A_mirrored_part_keeps_its_faces_outward_and_hidden_parts_stay_apart()
    {
        using var f = new EffectFixture();
        Camera(f);
        var m = new Material(new Shader("Stone")) { RenderQueue = 2000 };
        var root = new SceneObject("root");
        root.SetActive(false);
        Cube(root, Vector3.Zero, m);
        Cube(root, new Vector3(3, 0, 0), m, new Vector3(-1, 1, 1)); // mirrored
        var hidden = Cube(root, new Vector3(6, 0, 0), m);
        // Two ways of being hidden are tried: an inactive object here and a disabled renderer
        // below. Neither is combined, which leaves two of the four cubes.
        hidden.SceneObject.SetActive(false);
        var off = Cube(root, new Vector3(9, 0, 0), m);
        off.Enabled = false;
        var batching = root.AddComponent<StaticBatching>();
        root.SetActive(true);
        f.Step();
        Assert.Equal(2, batching.CombinedRenderers);
        var mesh = batching.Batches.Single().Mesh;
        // Every face of both cubes points away from its cube's centre.
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The cubes are centred at x = 0 and x = 3, so the midpoint 1.5 tells which one a
            // triangle belongs to.
            var centre = (a.X > 1.5f) ? new Vector3(3, 0, 0) : Vector3.Zero;
            // The cross product follows the winding order. Scaling by −1 on one axis reverses that
            // order, so unless the indices are swapped for the mirrored cube its dot products come
            // out negative.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0, $"face {i / 3} turned inward");
        }
        hidden.SceneObject.SetActive(true);
        Assert.True(hidden.Enabled); // left as it was
    }
}
