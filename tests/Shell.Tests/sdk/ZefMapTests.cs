/*
 * Checks that the map finds keys whatever their case, keeps its entries in the order they were
 * added, and otherwise fails as a dictionary would on missing, repeated or null keys.
 */
using Shell.Sdk;

namespace Shell.Tests.Sdk;

public class ZefMapTests
{
    // Small maps search their entries in order; from nine keys on they keep an index: both must behave alike.
    [Theory]
    [InlineData(3)]
    [InlineData(20)]
    public void Keeps_insertion_order_through_replace_and_remove(int size)
    {
        var map = new ZefMap<string>();
        for (int i = 0; i < size; i++) map["Key" + i] = "v" + i;
        // Writing under another casing must keep both the entry's place and its first spelling, so
        // the keys still list "Key1".
        map["KEY1"] = "replaced";
        Assert.True(map.Remove("key0"));
        Assert.False(map.Remove("key0"));
        map["new"] = "n";

        // With size 3 this is Key1, Key2, new: one key went and one came, so the count is size
        // again.
        var expected = Enumerable.Range(1, size - 1).Select(i => "Key" + i).Append("new");
        Assert.Equal(expected, map.Select(p => p.Key));
        Assert.Equal(expected, map.Keys);
        Assert.Equal("replaced", map["key1"]);
        Assert.Equal(size, map.Count);
        for (int i = 1; i < size; i++) Assert.True(map.ContainsKey("KEY" + i), "KEY" + i);
        Assert.False(map.TryGetValue("key0", out _));
        Assert.Throws<KeyNotFoundException>(() => map["key0"]);
    }

    [Fact]
    public void Adding_a_present_key_fails_and_keeps_the_old_value()
    {
        var map = new ZefMap<object>(2) { { "a", 1 } };
        Assert.False(map.TryAdd("A", 2));
        Assert.Throws<ArgumentException>(() => map.Add("a", 3));
        Assert.Equal(1, map["a"]);
        Assert.Throws<ArgumentNullException>(() => map.ContainsKey(null));
    }

    [Fact]
    public void Changing_the_map_while_walking_it_is_an_error()
    {
        var map = new ZefMap<string> { ["a"] = "1", ["b"] = "2" };
        // The whole loop is inside the check, so the error may come from the write or from the
        // next step of the walk.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var pair in map) map["c"] = pair.Value;
        });
    }
}
