/*
 * Pins the exact JSON text that SDK entities write, so member order, null handling and the choice
 * of names all count as behaviour. A test fills an entity through its declared members, through
 * put and putObj, or both, then compares the text it writes with a literal. Apart from the list
 * test, each one holds a SdkTestState until it ends, and some read the errors that were logged
 * from it.
 */
using Shell.Sdk;

namespace Shell.Tests.Sdk;

public class ZefJsonWriteTests
{
    [Fact]
    public void Properties_in_order_then_strings_then_objects()
    {
        using var s = new SdkTestState();
        var r = new ZefResult { code = 1, msg = "m" };
        r.put("_id_", "7");
        r.putObj("list", new List<int> { 1, 2 });
        // The child is built from JSON text, yet it must come out as a nested object and not as a
        // quoted string.
        r.putObj("child", new ZefParam("{\"k\":\"v\"}"));
        Assert.Equal("{\"code\":1,\"msg\":\"m\",\"_id_\":\"7\",\"list\":[1,2],\"child\":{\"k\":\"v\"}}", r.toJson());
    }

    [Fact]
    public void Nulls_are_written_only_with_withNull()
    {
        using var s = new SdkTestState();
        var p = new ZefResult();
        p.put("k", null);
        p.putObj("o", null);
        // The int member code cannot be null, so its 0 is written while msg, data, k and o drop
        // out.
        Assert.Equal("{\"code\":0}", p.toJson());
        // The null entries show up here, so put and putObj do store a null; leaving it out is
        // decided only when writing.
        Assert.Equal("{\"code\":0,\"msg\":null,\"data\":null,\"k\":null,\"o\":null}", ZefJsonImpl.ZefEntityToJsonString(p, true, null));
        Assert.Equal("{\"code\":0}", ZefJsonUtil.ZefEntityToJsonStringWithoutNull(p, null));
    }

    [Fact]
    public void Map_entries_override_properties_of_the_same_name()
    {
        using var s = new SdkTestState();
        var r = new ZefResult { code = 1 };
        // The entry wins with its own type as well: the int 1 gives way to the quoted string "5",
        // and the name appears once.
        r.put("code", "5");
        Assert.Equal("{\"code\":\"5\"}", r.toJson());
    }

    [Fact]
    public void Every_kind_round_trips()
    {
        using var s = new SdkTestState();
        var e = new AllKinds
        {
            text = "t\"中", i32 = -3, f32 = 1.5f, f64 = 0.1, i64 = long.MaxValue, flag = true, colour = Colour.Red,
            user = new ZefUser { uid = "u" }, ints = new List<int> { 4 }, users = new List<ZefUser> { new() { name = "n" } },
            texts = new List<string> { "a", null },
        };
        var json = e.toJson();
        // The enum is written as its number, the quote is escaped while the Chinese character
        // stays as it is, and the null in texts is dropped from the array.
        Assert.Equal("{\"text\":\"t\\\"中\",\"i32\":-3,\"f32\":1.5,\"f64\":0.1,\"i64\":9223372036854775807,\"flag\":true,\"colour\":1," +
                     "\"user\":{\"uid\":\"u\"},\"ints\":[4],\"users\":[{\"name\":\"n\"}],\"texts\":[\"a\"]}", json);
        var back = new AllKinds();
        back.fromJson(json);
        // The lost null means back cannot equal e member by member, so the two texts are compared
        // instead.
        Assert.Equal(json, back.toJson());
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Non_finite_floats_do_not_break_the_object()
    {
        using var s = new SdkTestState();
        var e = new AllKinds { f64 = double.NaN, f32 = float.PositiveInfinity };
        // JSON has no number form for these values, so they are written as quoted names. f32 comes
        // first although f64 was set first: the order is not that of assignment.
        Assert.Contains("\"f32\":\"Infinity\",\"f64\":\"NaN\"", e.toJson());
    }

    [Fact]
    public void Unsupported_object_values_are_logged_and_skipped()
    {
        using var s = new SdkTestState();
        var p = new ZefParam();
        // A dictionary and a boxed short are both refused, each with one logged error, which makes
        // the 2 counted below; the entry k must survive them.
        p.putObj("d", new Dictionary<string, string>());
        p.putObj("n", (short)3);
        p.put("k", "v");
        Assert.Equal("{\"k\":\"v\"}", p.toJson());
        // This text has to stay in step with the logged message, including its leading line break
        // and its spelling.
        Assert.Equal(2, s.CountErrors("\nZefJson not surpport type: "));
    }

    [Fact]
    public void Out_names_follow_the_attributes()
    {
        using var s = new SdkTestState();
        var e = new Attributed { name = "n", level = 2, both = "b", hidden = "h", writeOnly = "w", readOnly = "r" };
        // A member with two out names is written once under each, as both is; hidden and readOnly
        // are left out although they hold values.
        Assert.Equal("{\"nick\":\"n\",\"level\":2,\"out_a\":\"b\",\"out_b\":\"b\",\"writeOnly\":\"w\"}", e.toJson());
        // A caller's out-attribute type picks its own names first.
        Assert.Equal("{\"nick\":\"n\",\"level\":2,\"out_a\":\"b\",\"out_b\":\"b\",\"writeOnly\":\"w\"}",
            ZefJsonUtil.ZefEntityToJsonStringWithoutNull(e, typeof(JsonKeyOutAttribute)));
        // Asking for this attribute type makes name appear under nick and alias; the other members
        // keep the names they had.
        Assert.Equal("{\"nick\":\"n\",\"alias\":\"n\",\"level\":2,\"out_a\":\"b\",\"out_b\":\"b\",\"writeOnly\":\"w\"}",
            ZefJsonUtil.ZefEntityToJsonStringWithoutNull(e, typeof(JsonKeyAttribute)));
    }

    [Fact]
    public void ListToString_writes_item_text_forms()
    {
        Assert.Equal("[]", ZefEntity.listToString(null));
        // Null items are kept here as null, unlike the null in an entity's own list, which toJson
        // drops.
        Assert.Equal("[1,2.5,true,null,\"a\\\"b\",{\"k\":\"v\"}]",
            ZefEntity.listToString(new List<object> { 1, 2.5, true, null, "a\"b", new ZefParam("{\"k\":\"v\"}") }));
    }

    [Fact]
    public void Broken_surrogates_are_replaced_not_thrown()
    {
        using var s = new SdkTestState();
        var p = new ZefParam();
        // A high surrogate without its low half is not valid UTF-16. The expected text holds the
        // six-character escape of the replacement character, not the character itself.
        p.put("bad", "\ud800");
        Assert.Equal("{\"bad\":\"\\uFFFD\"}", p.toJson());
    }
}
