/*
 * Exercises the sorting, transform and layer helpers that scripts call, against plain in-memory
 * objects and a headless engine. The sorting half builds small lists, runs SortUtil with key
 * strings or in its two-value forms, and compares the resulting order or sign. The transform half
 * needs a live driver, which the test class creates before a test body runs and disposes
 * afterwards. There, scene objects are changed through the helpers and the positions, sizes,
 * layers and number of writes are read back.
 */
using System.Numerics;
using Shell.Script;

namespace Shell.Tests.Script;

public sealed class SortUtilTests
{
    public sealed class Hero
    {
        public int level;
        public string name;
        public float speed;
        public Inner inner;
        public bool Active { get; set; }
    }

    public sealed class Inner
    {
        public long power;
    }

    /// <summary>
    /// Two pairs share a level, so sorting by level alone leaves ties for the second key to settle.
    /// The names b and B differ in case alone, which separates ordinal from culture ordering.
    /// </summary>
    private static List<Hero> Heroes() => new()
    {
        new Hero { level = 1, name = "b", speed = 3, inner = new Inner { power = 5 }, Active = true },
        new Hero { level = 3, name = "c", speed = 1, inner = new Inner { power = 1 } },
        new Hero { level = 1, name = "a", speed = 2, inner = new Inner { power = 9 }, Active = true },
        new Hero { level = 3, name = "B", speed = 4, inner = new Inner { power = 2 } },
    };

    [Theory]
    [InlineData(new[] { "!level", "name" }, "B3 c3 a1 b1")]      // higher level first, ties by name ordinally
    [InlineData(new[] { "level", "!name" }, "a1 b1 B3 c3")]      // descending is ignored for texts
    [InlineData(new[] { "inner.power" }, "c3 B3 b1 a1")]         // member of an outer field, 64-bit
    [InlineData(new[] { "!Active", "name" }, "a1 b1 B3 c3")]     // a property; true before false when descending
    [InlineData(new[] { "!#name" }, "a1 b1 B3 c3")]              // culture rule: ascending, case folded
    public void Keys_order_the_list(string[] keys, string expected)
    {
        var sorted = SortUtil.Sort(Heroes(), keys);
        Assert.Equal(expected, string.Join(" ", sorted.Select(h => h.name + h.level)));
    }

    [Fact]
    public void A_float_key_compares_equal_and_degenerate_inputs_come_back_unchanged()
    {
        var a = new Hero { speed = 1 };
        var b = new Hero { speed = 2 };
        // Speeds 1 and 2 differ, yet a float key yields 0, the same answer as a key naming no
        // member.
        Assert.Equal(0, SortUtil.Sort(a, b, "speed"));
        Assert.Equal(0, SortUtil.Sort(a, b, "missing"));
        Assert.Null(SortUtil.Sort((List<Hero>)null, new[] { "level" }));
        var list = Heroes();
        // With no keys the same list instance comes back, its first hero still b.
        Assert.Same(list, SortUtil.Sort(list, Array.Empty<string>()));
        Assert.Equal("b", list[0].name);
        var arr = Heroes().ToArray();
        Assert.Equal("B3 c3 a1 b1", string.Join(" ", SortUtil.Sort(arr, new[] { "!level", "name" }).Select(h => h.name + h.level)));
        // The last argument of the value form asks for descending order: 1 against 2 gives -1
        // ascending and 1 descending.
        Assert.Equal(-1, SortUtil.Sort(1, 2, false));
        Assert.Equal(1, SortUtil.Sort(1L, 2L, true));
        Assert.Equal(0, SortUtil.Sort(2, 2, true));
    }

    /// <summary>
    /// High is 2 to the 40th, whose low 32 bits are zero. Cut down to an int it would be 0 and sort
    /// before Low, which is 1.
    /// </summary>
    public enum Rank : long { Low = 1, High = 1L << 40 }

    public sealed class Tagged
    {
        public Rank rank;
        public object tag;
    }

    [Fact]
    public void Wide_enumerations_and_members_of_another_kind_sort_without_failing()
    {
        var list = new List<Tagged>
        {
            new() { rank = Rank.High, tag = "x" },
            new() { rank = Rank.Low, tag = 2 },
            new() { rank = Rank.High, tag = 1 },
        };
        Assert.Equal("Low High High", string.Join(" ", SortUtil.Sort(list, new[] { "rank" }).Select(t => t.rank)));
        // An int against a member of another kind counts that member as 0.
        Assert.Equal(1, SortUtil.Sort(new Tagged { tag = 2 }, new Tagged { tag = 1 }, "tag"));
        // The text counts as 0, so 1 compares greater; in the next line -1 against 0 compares
        // smaller.
        Assert.Equal(1, SortUtil.Sort(new Tagged { tag = 1 }, new Tagged { tag = "x" }, "tag"));
        Assert.Equal(-1, SortUtil.Sort(new Tagged { tag = -1 }, new Tagged { tag = 2.5f }, "tag"));
    }

    [Theory]
    [InlineData(new[] { 3, 1, 2 }, new[] { 3, 2, 1 })]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 5 }, new[] { 5 })]
    [InlineData(new[] { 4, 4, -1, 9, 0, 4, 7 }, new[] { 9, 7, 4, 4, 4, 0, -1 })]
    public void HeapSort_puts_the_largest_first(int[] input, int[] expected)
    {
        // The array is sorted in place, so the input itself is compared with the expected order.
        SortUtil.HeapSort(input);
        Assert.Equal(expected, input);
    }
}

public sealed class TransformUtilTests : IDisposable
{
    /// <summary>
    /// Counts assignments to the local position, including those that store an equal value, which
    /// reading the position back could not reveal.
    /// </summary>
    private sealed class CountingRect : RectTransform
    {
        public int Writes;
        public override Vector3 LocalPosition
        {
            get => base.LocalPosition;
            set { Writes++; base.LocalPosition = value; }
        }
    }

    private readonly HeadlessDriver driver = new(new EngineOptions { DataDir = Directory.CreateTempSubdirectory("tutil").FullName });

    public void Dispose() => driver.Dispose();

    [Fact]
    public void Set_skips_an_equal_value_and_move_always_writes()
    {
        var o = new SceneObject("o");
        var t = (CountingRect)o.AddComponent(new CountingRect());
        TransformUtil.SetX(t, 2);
        Assert.Equal(1, t.Writes);
        // 2.0000001 rounds to the same float as 2, so the setter sees no change and the count
        // stays at 1.
        TransformUtil.SetX(t, 2.0000001f);
        Assert.Equal(1, t.Writes);
        TransformUtil.MoveX(t, 0);
        Assert.Equal(2, t.Writes);
        TransformUtil.SetRotationY(t, 90);
        TransformUtil.RotateY(t, 10);
        TransformUtil.SetScaleZ(t, 3);
        Assert.Equal(new Vector3(0, 100, 0), t.LocalEulerAngles);
        Assert.Equal(new Vector3(1, 1, 3), t.LocalScale);
        RectTransformUtil.SetY(t, 5);
        // 5 set and 1 added give the anchored y of 6; SizeX then replaces the width and leaves the
        // height at 100.
        RectTransformUtil.MoveY(t, 1);
        RectTransformUtil.SizeX(t, 40);
        Assert.Equal(new Vector2(2, 6), t.AnchoredPosition); // x came from the local position set above
        Assert.Equal(new Vector2(40, 100), t.SizeDelta);
    }

    [Fact]
    public void SetLayer_reaches_every_level()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        // The grandchild is two levels down, so handling direct children alone would fail here.
        LuaCallCSharpUtil.SetLayer(root.Transform, 5);
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(5, o.Layer));
    }
}
