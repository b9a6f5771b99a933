/*
 * Checks ray casts against box, sphere and mesh colliders, and the index that answers them. The
 * tests place objects in the engine of a UIFixture and cast through the static Physics calls. No
 * test steps the engine between a change and the next cast, so a cast itself must see the latest
 * positions, sizes and meshes. Counters on the physics world and on the mesh collider (Rebuilds,
 * Refits, IndexBuilds) show how much work was done to get there, so a change to the caching can
 * fail these tests even when every hit is right.
 */
using System.Numerics;
using Shell.Tests.UI;

namespace Shell.Tests.Platform.World;

public class PhysicsTests
{
    /// <summary>
    /// Makes a new object holding one collider and leaves the collider at its default size: a box
    /// of side 1 or a sphere of radius 0.5, as the distances in the tests show.
    /// </summary>
    private static T Put<T>(string name, Vector3 at, int layer = 0) where T : Collider, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        return o.AddComponent<T>();
    }

    [Fact]
    public void Rays_meet_the_nearest_collider_of_every_shape_with_point_normal_and_distance()
    {
        using var f = new UIFixture();
        var box = Put<BoxCollider>("box", new Vector3(0, 0, 10));
        // With side 2 around z = 10 the front face lies at z = 9, the point the first case
        // expects.
        box.Size = new Vector3(2, 2, 2);
        var sphere = Put<SphereCollider>("sphere", new Vector3(0, 0, 20));
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Create("Plane");
        // The collider is given no mesh of its own; it takes the one from the MeshFilter on the
        // same object.
        var meshCollider = ground.AddComponent<MeshCollider>();

        // The second ray starts at z = 15, behind the box, so the sphere's front at 20 - 0.5 =
        // 19.5 is the nearest hit. The last two rays meet the plane from above and from below.
        var cases = new (Ray Ray, Collider Expected, Vector3 Point, Vector3 Normal)[]
        {
            (new Ray(Vector3.Zero, Vector3.UnitZ), box, new Vector3(0, 0, 9), -Vector3.UnitZ),
            (new Ray(new Vector3(0, 0, 15), Vector3.UnitZ), sphere, new Vector3(0, 0, 19.5f), -Vector3.UnitZ),
            (new Ray(new Vector3(1, 5, 1), -Vector3.UnitY), meshCollider, new Vector3(1, 0, 1), Vector3.UnitY),
            (new Ray(new Vector3(1, -5, 1), Vector3.UnitY), meshCollider, new Vector3(1, 0, 1), -Vector3.UnitY), // both faces; normal faces the ray
        };
        foreach (var (ray, expected, point, normal) in cases)
        {
            Assert.True(Physics.Raycast(ray, out var hit), $"{expected.Name} missed");
            Assert.Same(expected, hit.Collider);
            Assert.True(Vector3.Distance(point, hit.Point) < 1e-4f, $"{expected.Name}: {hit.Point}");
            Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-4f, $"{expected.Name}: normal {hit.Normal}");
            Assert.Equal(Vector3.Distance(ray.Origin, point), hit.Distance, 3);
            Assert.Same(expected.SceneObject, hit.SceneObject);
        }
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 3, 0), Vector3.UnitZ), out _)); // passes over the box and the sphere
        // The box face is 9 away, so a limit of 8.9 falls short of it and 9.1 reaches it.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance: 8.9f));
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance: 9.1f));
    }

    [Fact]
    public void All_hits_come_nearest_first_and_masks_and_disabled_colliders_are_left_out()
    {
        using var f = new UIFixture();
        var near = Put<BoxCollider>("near", new Vector3(0, 0, 5));
        var hero = Put<BoxCollider>("hero", new Vector3(0, 0, 10), layer: 8);
        // Layer 2 is left out by the default mask and found only when the cast asks for AllLayers.
        var ignored = Put<BoxCollider>("ignored", new Vector3(0, 0, 15), layer: 2);
        var far = Put<SphereCollider>("far", new Vector3(0, 0, 20));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.Equal(new Collider[] { near, hero, far }, Physics.RaycastAll(ray).Select(h => h.Collider));
        Assert.Equal(new Collider[] { near, hero, ignored, far }, Physics.RaycastAll(ray, layerMask: Physics.AllLayers).Select(h => h.Collider));
        // The mask holds layer 8 alone, so the ray passes through "near" at z = 5 and reports the
        // box behind it.
        Assert.True(Physics.Raycast(ray, out var heroHit, float.PositiveInfinity, Layers.Mask(8)));
        Assert.Same(hero, heroHit.Collider);
        // With nothing in the masked layer the result is an empty array, not null.
        Assert.Empty(Physics.RaycastAll(ray, 100, Layers.Mask(4)));

        // Three ways of leaving the world are tried in turn: a disabled component, an inactive
        // object and a destroyed object.
        near.Enabled = false;
        hero.SceneObject.SetActive(false);
        Assert.Equal(new Collider[] { far }, Physics.RaycastAll(ray).Select(h => h.Collider));
        EngineObject.DestroyImmediate(far.SceneObject);
        Assert.False(Physics.Raycast(ray, out _));
    }

    [Fact]
    public void The_index_follows_moved_turned_and_scaled_objects_and_reshaped_colliders()
    {
        using var f = new UIFixture();
        var parent = new SceneObject("parent");
        var box = Put<BoxCollider>("box", Vector3.Zero);
        box.Transform.SetParent(parent.Transform, false);
        // Runs straight down at x = 5 from y = 10, so it misses the box while the parent is still
        // at the origin.
        var down = new Ray(new Vector3(5, 10, 0), -Vector3.UnitY);
        Assert.False(Physics.Raycast(down, out _));

        parent.Transform.Position = new Vector3(5, 0, 0); // the child moves with its parent
        Assert.True(Physics.Raycast(down, out var hit));
        // The top of the unit box is at y = 0.5, so the distance is 10 - 0.5.
        Assert.Equal(9.5f, hit.Distance, 4);

        // Scaled to a height of 4, the box has its top at y = 2, and the distance falls to 8.
        box.Transform.LocalScale = new Vector3(1, 4, 1);
        Assert.True(Physics.Raycast(down, out hit));
        Assert.Equal(8f, hit.Distance, 4);

        // Size and scale multiply: 2 × 4 = 8 high, top at y = 4, distance 6.
        box.Size = new Vector3(1, 2, 1);
        Assert.True(Physics.Raycast(down, out hit));
        Assert.Equal(6f, hit.Distance, 4);

        // a unit cube turned 45° about z points an edge up, sqrt(0.5) above its centre
        box.Transform.LocalScale = Vector3.One;
        box.Size = Vector3.One;
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Assert.True(Physics.Raycast(down, out hit));
        Assert.Equal(10 - MathF.Sqrt(0.5f), hit.Distance, 3);
        // The ray strikes the very edge where two faces meet, so the normal of either face is
        // accepted.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 1, 0)), hit.Normal) < 1e-3f || Vector3.Distance(Vector3.Normalize(new Vector3(-1, 1, 0)), hit.Normal) < 1e-3f);

        // Read after a cast, when the changes above have already been worked in, so the ten casts
        // below have nothing left to update.
        int builds = f.Engine.Physics.Rebuilds;
        for (int i = 0; i < 10; i++) Physics.Raycast(down, out _);
        Assert.Equal(builds, f.Engine.Physics.Rebuilds); // a still world is not rebuilt
    }

    [Fact]
    public void Many_colliders_give_the_same_answers_as_testing_each_one()
    {
        using var f = new UIFixture();
        // A fixed seed gives the same colliders, rays and moves on every run, so a failure can be
        // repeated.
        var rng = new Random(7);
        var all = new List<Collider>();
        for (int i = 0; i < 2000; i++)
        {
            var at = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 20, rng.NextSingle() * 200 - 100);
            if (i % 3 == 0) all.Add(Put<SphereCollider>("s" + i, at));
            else
            {
                var b = Put<BoxCollider>("b" + i, at);
                b.Size = new Vector3(rng.NextSingle() * 3 + 0.1f, rng.NextSingle() * 3 + 0.1f, rng.NextSingle() * 3 + 0.1f);
                all.Add(b);
            }
        }
        // Tests one random ray after another twice: once by asking each collider in turn, which
        // gives the expected answer, and once through the index. It draws from the same generator
        // as the set-up, so a change in the number of draws changes all later rays.
        void Compare(int rays)
        {
            for (int k = 0; k < rays; k++)
            {
                // Starts at y = 30, above every collider: centres stay below 20 and half heights
                // below 1.6. The direction always points down and is not of unit length.
                var ray = new Ray(new Vector3(rng.NextSingle() * 200 - 100, 30, rng.NextSingle() * 200 - 100),
                                  new Vector3(rng.NextSingle() - 0.5f, -1, rng.NextSingle() - 0.5f));
                float best = float.PositiveInfinity; Collider bestC = null;
                foreach (var c in all)
                    if (c.Raycast(ray, out var h, float.PositiveInfinity) && h.Distance < best) { best = h.Distance; bestC = c; }
                bool found = Physics.Raycast(ray, out var hit);
                Assert.Equal(bestC != null, found);
                // Distances are compared rather than colliders, since two colliders hit at the
                // same distance would both be right answers.
                if (found) Assert.Equal(best, hit.Distance, 4);
                Assert.Equal(all.Count(c => c.Raycast(ray, out _, float.PositiveInfinity)), Physics.RaycastAll(ray).Length);
            }
        }
        Compare(200);
        // Moves refit the index instead of rebuilding it; answers must stay the same as testing each one.
        int rebuilds = f.Engine.Physics.Rebuilds;
        for (int round = 0; round < 5; round++)
        {
            // Picks may repeat, so up to 300 colliders move. Each shifts by up to 20 along x and z
            // and keeps its height, so the rays still start above them.
            for (int i = 0; i < 300; i++) all[rng.Next(all.Count)].Transform.Position += new Vector3(rng.NextSingle() * 40 - 20, 0, rng.NextSingle() * 40 - 20);
            Compare(40);
        }
        Assert.Equal(rebuilds, f.Engine.Physics.Rebuilds);
        // Each of the five rounds moves colliders and then casts, which takes at least one refit a
        // round.
        Assert.True(f.Engine.Physics.Refits >= 5);
    }

    [Fact]
    public void A_mesh_collider_rebuilds_its_triangle_index_only_when_the_shape_changes()
    {
        using var f = new UIFixture();
        var ground = new SceneObject("ground");
        var mesh = Primitives.Create("Plane");
        ground.AddComponent<MeshFilter>().SharedMesh = mesh;
        var collider = ground.AddComponent<MeshCollider>();
        var down = new Ray(new Vector3(1, 5, 1), -Vector3.UnitY);
        Assert.True(Physics.Raycast(down, out var hit));
        // The first cast has built the triangle index once; the cases below count on from here.
        Assert.Equal(1, collider.IndexBuilds);

        // The cases run in order on one mesh and their effects add up: "vertices" lifts the plane
        // by 1, so the distance drops from 5 to 4 and is still 4 for "triangles". Reversing the
        // indices also flips the winding, which does not matter because both faces can be hit.
        var cases = new (string Change, Action Apply, bool Reshapes, float Distance)[]
        {
            ("uv span", () => mesh.SetUv(mesh.UvSpan.ToArray().Select(u => u * 0.5f).ToArray()), false, 5),
            ("uv array", () => mesh.Uv = mesh.Uv.Reverse().ToArray(), false, 5),
            ("colours", () => mesh.Colors32 = Enumerable.Repeat(new Color32(1, 2, 3, 4), mesh.VertexCount).ToArray(), false, 5),
            ("normals", mesh.RecalculateNormals, false, 5),
            ("vertices", () => mesh.Vertices = mesh.Vertices.Select(v => v + Vector3.UnitY).ToArray(), true, 4),
            ("triangles", () => mesh.Triangles = mesh.Triangles.Reverse().ToArray(), true, 4),
        };
        foreach (var (change, apply, reshapes, distance) in cases)
        {
            // Taken before the change, so each case checks only what it added itself.
            int builds = collider.IndexBuilds, version = mesh.Version, shape = mesh.ShapeVersion;
            apply();
            // The cast comes before the counters are checked, because it is what makes the
            // collider look at the mesh again.
            Assert.True(Physics.Raycast(down, out hit), change);
            Assert.Equal(distance, hit.Distance, 4);
            Assert.True(mesh.Version > version, change);
            // Version must grow with every change, ShapeVersion only when vertices or triangles
            // are set; the index is built anew in just those cases.
            Assert.Equal(reshapes, mesh.ShapeVersion > shape);
            Assert.Equal(builds + (reshapes ? 1 : 0), collider.IndexBuilds);
        }

        mesh.Clear();
        Assert.False(Physics.Raycast(down, out _));
    }

    [Fact]
    public void Casts_follow_a_mesh_that_was_reshaped_or_swapped_after_its_collider_came()
    {
        using var f = new UIFixture();
        var ground = new SceneObject("ground");
        var mesh = Primitives.Create("Plane");
        var filter = ground.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var collider = ground.AddComponent<MeshCollider>();
        // At x = 20 this ray is outside the plane until the vertices are moved there.
        var farDown = new Ray(new Vector3(20, 5, 0), -Vector3.UnitY);
        // This cast makes the collider work with the old shape first, so the later casts would
        // show it if that shape were kept.
        Assert.True(Physics.Raycast(new Ray(new Vector3(1, 5, 1), -Vector3.UnitY), out _));
        Assert.False(Physics.Raycast(farDown, out _));

        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(20, 0, 0)).ToArray();
        Assert.True(Physics.Raycast(farDown, out var hit), "moved vertices");
        Assert.Same(collider, hit.Collider);

        var swapped = Primitives.Create("Plane");
        swapped.Vertices = swapped.Vertices.Select(v => v + new Vector3(0, 0, 40)).ToArray();
        // Only the filter is told of the new mesh, and the collider has to notice by itself. The
        // new plane is centred on z = 40, so the old ray misses it.
        filter.SharedMesh = swapped;
        Assert.False(Physics.Raycast(farDown, out _), "the old mesh is gone");
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 5, 40), -Vector3.UnitY), out _), "the filter's new mesh");
    }
}
