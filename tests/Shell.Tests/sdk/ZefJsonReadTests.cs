/*
 * Pins how JSON text fills an entity. The text is parsed whole first, so a syntax error is logged
 * once and changes nothing. Each key then goes to a matching property, converted to its declared
 * type, or else into the string or object map. A value that a property cannot accept is logged and
 * dropped without stopping the keys after it. The error list in SdkTestState is checked to tell
 * silent conversions from reported ones.
 */
using Shell.Sdk;

namespace Shell.Tests.Sdk;

public class ZefJsonReadTests
{
    // JSON answer, key, expected get(key) text (null: absent)
    public static TheoryData<string, string, string> PlainValues => new()
    {
        { "{\"code\":1}", "CODE", "1" },
        { "{\"code\":\"7\"}", "code", "7" },
        { "{\"code\":\"x\"}", "code", "0" },
        { "{\"code\":2.9}", "code", "2" },
        { "{\"msg\":{\"a\":1}}", "msg", "{\"a\":1}" },
        { "{\"msg\":{\"a\":1.50,\"b\":[1e3,-0]}}", "msg", "{\"a\":1.50,\"b\":[1e3,-0]}" },
        { "{\"msg\":\"中文\"}", "Msg", "中文" },
        { "{\"other\":1.50}", "OTHER", "1.50" },
        { "{\"other\":true}", "other", "true" },
        { "{\"other\":1e3}", "other", "1e3" },
        { "{\"other\":-0}", "other", "-0" },
        { "{\"other\":123456789012345678901234567890.5}", "other", "123456789012345678901234567890.5" },
        { "{\"other\":0.99999999999999999999999999999}", "other", "0.99999999999999999999999999999" },
        { "{\"other\":\"\"}", "other", "" },
        { "{\"a\":null}", "a", null },
        { "{\"a\":[]}", "a", null },
        { "{\"a\":1,\"a\":2}", "a", "2" },
        { "{\"a\":1,\"A\":2}", "a", "2" },
        { "{\"a\":[1.5,2]}", "a", "[1.5,2]" },
        { "{\"a\":[1,2.5]}", "a", "[1,2]" },
        { "{\"a\":[\"x\",\"y\"]}", "a", "[\"x\",\"y\"]" },
        { "{\"a\":[true,false]}", "a", "[true,false]" },
        { "{\"a\":[null,1]}", "a", null },
        { "{\"a\":{\"b\":\"c\"}}", "a", "{\"b\":\"c\"}" },
    };

    /// <summary>
    /// ZefResult has the properties code, msg and data; other keys go to the maps. An int property
    /// cuts 2.9 to 2 and turns "x" into 0 without an error. Unclaimed numbers keep their exact
    /// text, such as 1.50 or 30 digits, so they must not pass through a double. Null, an empty
    /// array and an array starting with null read as null. Keys that differ only in case are one
    /// key, and the last value wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlainValues))]
    public void Result_reads_properties_and_maps(string json, string key, string expected)
    {
        using var s = new SdkTestState();
        var r = new ZefResult(json);
        Assert.Equal(expected, r.get(key));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Unclaimed_arrays_are_typed_by_their_first_element()
    {
        using var s = new SdkTestState();
        // The first element fixes the list type and the rest are converted to it: 2.5 becomes 2
        // among ints, 3 becomes "3" among strings, 0 becomes false among bools, and "raw" becomes
        // an entity holding it as result text.
        var p = new ZefParam("{\"d\":[1.5,2],\"i\":[1,2.5],\"t\":[\"x\",3],\"b\":[true,0],\"o\":[{\"k\":\"v\"},\"raw\"],\"n\":[null]}");
        Assert.Equal(new List<double> { 1.5, 2 }, p.getObj("d"));
        Assert.Equal(new List<int> { 1, 2 }, p.getObj("i"));
        Assert.Equal(new List<string> { "x", "3" }, p.getObj("t"));
        Assert.Equal(new List<bool> { true, false }, p.getObj("b"));
        var objs = Assert.IsType<List<ZefParam>>(p.getObj("o"));
        Assert.Equal("v", objs[0].get("k"));
        Assert.Equal("raw", objs[1].getReslut());
        // An array that starts with null still leaves its key in the map, with a null value, so
        // only ContainsKey can tell it from a missing key.
        Assert.True(p.getDictionaryObj().ContainsKey("n"));
        Assert.Null(p.getObj("n"));
    }

    [Fact]
    public void Data_property_takes_objects_and_plain_text()
    {
        using var s = new SdkTestState();
        var r = new ZefResult("{\"code\":1,\"msg\":\"ok\",\"data\":{\"uid\":\"u\",\"ext\":{\"token\":\"t\"}}}");
        Assert.Equal(1, r.code);
        Assert.Equal("ok", r.msg);
        Assert.Equal("u", r.data.get("uid"));
        Assert.Equal("t", ((ZefParam)r.data.getObj("ext")).get("token"));

        var text = new ZefResult("{\"data\":\"abc\"}");
        // The property needs an entity, so plain text is wrapped in one and found under its
        // result.
        Assert.Equal("abc", text.data.getReslut());
    }

    /// <summary>
    /// Text that is not an object is stored rather than reported, and that includes a lone opening
    /// brace.
    /// </summary>
    [Theory]
    [InlineData("ok", "ok")]
    [InlineData("{", "{")]
    [InlineData("[1,2]", "[1,2]")]
    [InlineData("", "")]
    public void Non_object_text_survives_under_result(string text, string expected)
    {
        using var s = new SdkTestState();
        var p = new ZefParam(text);
        Assert.Equal(expected, p.getReslut());
    }

    /// <summary>
    /// Several cases hold a good "a":1 before the mistake, and even that must not be applied. The
    /// "tab\there" case contains a real tab, which JSON allows only in escaped form.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"a\":")]
    [InlineData("{not json}")]
    [InlineData("{\"a\":1}}")]
    [InlineData("{\"a\":\"\\ud800\"}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":1 /* c */}")]
    [InlineData("{\"a\":\"\\udc00\"}")]
    [InlineData("{\"a\":\"\\ud83d\\u0041\"}")]
    [InlineData("{\"a\":\"\\x\"}")]
    [InlineData("{\"a\":\"\\u12\"}")]
    [InlineData("{\"a\":\"tab\there\"}")]
    [InlineData("{\"a\":\"open}")]
    [InlineData("{\"a\":01}")]
    [InlineData("{\"a\":1.}")]
    [InlineData("{\"a\":.5}")]
    [InlineData("{\"a\":-}")]
    [InlineData("{\"a\":1e}")]
    [InlineData("{\"a\":+1}")]
    [InlineData("{\"a\":tru}")]
    [InlineData("{\"a\":True}")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\":1}x")]
    [InlineData("{\"a\":[1 2]}")]
    [InlineData(null)]
    public void Empty_or_malformed_objects_leave_the_entity_unchanged(string text)
    {
        using var s = new SdkTestState();
        var r = new ZefResult();
        r.put("keep", "me");
        r.fromJson(text);
        // The unset msg and data are left out, while code is written as 0 because an int has no
        // null.
        Assert.Equal("{\"code\":0,\"keep\":\"me\"}", r.toJson());
        // Null and "{}" are the cases of two characters or fewer; they hold nothing to read and
        // are no error. All longer ones must log exactly one.
        if (text is { Length: > 2 }) Assert.Single(s.Errors, e => e.StartsWith("ZefJson parse err", StringComparison.Ordinal));
        else Assert.Empty(s.Errors);
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public void Nesting_is_read_up_to_64_levels(int levels, bool read)
    {
        using var s = new SdkTestState();
        // The outer object is itself a level, so 64 levels means 63 nested arrays.
        var p = new ZefParam("{\"a\":" + new string('[', levels - 1) + "1" + new string(']', levels - 1) + "}");
        Assert.Equal(read, p.getDictionaryObj().ContainsKey("a"));
        Assert.Equal(read ? 0 : 1, s.CountErrors("ZefJson parse err"));
    }

    // JSON text, expected text under "a"; built in code, as a lone surrogate does not survive test discovery.
    public static TheoryData<string, string> DecodedStrings => new()
    {
        { "{\"a\":\"\\u4e2d\\/\\n\\\"\"}", "中/\n\"" },
        { "{\"a\":\"\\ud83d\\ude00\"}", "\ud83d\ude00" },
        { "{\"a\":\"\ud83d\ude00 raw\"}", "\ud83d\ude00 raw" },
        { "{\"a\":\"lone \ud800 high\"}", "lone \ufffd high" },
        { "{\"\\u0061\":\"escaped key\"}", "escaped key" },
        { " \t\r\n{ \"a\" : \"spaced\" } \n", "spaced" },
    };

    [Theory]
    [MemberData(nameof(DecodedStrings), DisableDiscoveryEnumeration = true)]
    public void Strings_are_decoded(string json, string expected)
    {
        using var s = new SdkTestState();
        var e = new ZefEntity();
        e.fromJson(json);
        Assert.Equal(expected, e.get("a"));
        Assert.Empty(s.Errors);
    }

    // A repeated key (here once written with an escape) keeps its first place and its last value, whatever the size of the object.
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void Repeated_keys_keep_one_value(int padding)
    {
        using var s = new SdkTestState();
        var pad = string.Concat(Enumerable.Range(0, padding).Select(i => ",\"p" + i + "\":" + i));
        var p = new ZefParam("{\"o\":{\"a\":1},\"t\":\"x\"" + pad + ",\"\\u006f\":{\"b\":2},\"t\":{\"c\":3},\"n\":1,\"n\":null}");
        var o = Assert.IsType<ZefParam>(p.getObj("o"));
        Assert.Equal("{\"b\":\"2\"}", o.toJson());
        Assert.False(p.getDictionary().ContainsKey("t"));
        Assert.Equal("{\"c\":\"3\"}", p.get("t"));
        Assert.Null(p.get("n"));
        // A key whose last value is a plain null is not stored at all, unlike an array that starts
        // with null.
        Assert.Equal(new[] { "o", "t" }, p.getDictionaryObj().Keys);
        Assert.Equal(padding, p.getDictionary().Count);
        // Here the escaped spelling is the only repeat, so it must be recognised without a literal
        // one beside it.
        var onlyEscaped = new ZefParam("{\"o\":{\"a\":1}" + pad + ",\"\\u006f\":{\"b\":2}}");
        Assert.Equal("{\"b\":\"2\"}", onlyEscaped.get("o"));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Typed_properties_convert_by_their_declared_type()
    {
        using var s = new SdkTestState();
        var e = new AllKinds();
        e.fromJson("{\"TEXT\":12,\"i32\":\"41\",\"f32\":1.25,\"f64\":\"2.5\",\"i64\":\"9007199254740993\",\"flag\":\"TRUE\"," +
                   "\"colour\":\"green\",\"user\":{\"uid\":\"u9\"},\"ints\":[1,\"2\",{},3.7],\"users\":[{\"uid\":\"a\"},{\"uid\":\"b\"}],\"texts\":[\"p\",{\"q\":1}]}");
        Assert.Equal("12", e.text);
        Assert.Equal(41, e.i32);
        Assert.Equal(1.25f, e.f32);
        Assert.Equal(2.5, e.f64);
        Assert.Equal(9007199254740993L, e.i64);
        Assert.True(e.flag);
        Assert.Equal(Colour.Green, e.colour);
        Assert.Equal("u9", e.user.uid);
        // List items are converted one by one: "2" is parsed, the empty object becomes 0 and 3.7
        // is cut to 3.
        Assert.Equal(new List<int> { 1, 2, 0, 3 }, e.ints);
        Assert.Equal(new[] { "a", "b" }, e.users.Select(u => u.uid));
        // An object in a string list keeps its JSON text, with the number 1 unquoted.
        Assert.Equal(new List<string> { "p", "{\"q\":1}" }, e.texts);
        // Keys taken by a property, including "TEXT" matched without regard to case, are not
        // copied into the string map.
        Assert.Empty(e.getDictionary());
        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// True comes only from true or the number 1, bare or quoted. 1.0 equals 1 and counts, while 2
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("\"true\"", true)]
    [InlineData("true", true)]
    [InlineData("1.0", true)]
    [InlineData("2", false)]
    [InlineData("\"yes\"", false)]
    [InlineData("false", false)]
    [InlineData("{}", false)]
    public void Boolean_property_reading(string node, bool expected)
    {
        using var s = new SdkTestState();
        var e = new AllKinds();
        e.fromJson("{\"flag\":" + node + "}");
        Assert.Equal(expected, e.flag);
    }

    /// <summary>
    /// Names match without regard to case, and numbers work bare or quoted. An unknown name gives
    /// 0, which is no member of Colour.
    /// </summary>
    [Theory]
    [InlineData("\"RED\"", Colour.Red)]
    [InlineData("2", Colour.Green)]
    [InlineData("\"2\"", Colour.Green)]
    [InlineData("\"blue\"", (Colour)0)]
    public void Enum_property_reading(string node, Colour expected)
    {
        using var s = new SdkTestState();
        var e = new AllKinds();
        e.fromJson("{\"colour\":" + node + "}");
        Assert.Equal(expected, e.colour);
    }

    [Fact]
    public void List_property_fed_a_non_array_is_logged_and_dropped()
    {
        using var s = new SdkTestState();
        var e = new AllKinds();
        e.fromJson("{\"ints\":5,\"i32\":3}");
        Assert.Null(e.ints);
        // The rejected value is not kept in the maps either, unlike one for an ignored property.
        Assert.Null(e.get("ints"));
        Assert.Equal(3, e.i32);
        Assert.Single(s.Errors, x => x.StartsWith("ZefJson SetValue(", StringComparison.Ordinal) && x.Contains(", 5) err: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Failing_setter_is_logged_and_the_key_dropped()
    {
        using var s = new SdkTestState();
        var e = new ThrowingSetter();
        e.fromJson("{\"guarded\":-1}");
        Assert.Equal(0, e.guarded);
        Assert.False(e.getDictionary().ContainsKey("guarded"));
        // The message shows the entity as JSON at the time of failure, still with guarded 0,
        // followed by the rejected value.
        Assert.Single(s.Errors, x => x.StartsWith("ZefJson SetValue({\"guarded\":0}, -1) err: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Key_type_override_builds_the_more_derived_entity()
    {
        using var s = new SdkTestState();
        var e = new WithKeyType();
        e.fromJson("{\"payload\":{\"uid\":\"x\"}}");
        // IsType demands the exact class, so a plain ZefParam, though valid for the property,
        // would fail here.
        var user = Assert.IsType<ZefUser>(e.payload);
        Assert.Equal("x", user.uid);
    }

    [Fact]
    public void Read_attributes_add_names_and_ignores_skip_properties()
    {
        using var s = new SdkTestState();
        var e = new Attributed();
        e.fromJson("{\"ALIAS\":\"n\",\"level_in\":4,\"hidden\":\"h\",\"writeOnly\":\"w\",\"readOnly\":\"r\"}");
        Assert.Equal("n", e.name);
        Assert.Equal(4, e.level);
        Assert.Null(e.hidden);
        Assert.Null(e.writeOnly);
        // JsonKeyOutIgnore does not affect reading, so the value arrives.
        Assert.Equal("r", e.readOnly);
        // Keys no property would take stay reachable in the maps.
        Assert.Equal("h", e.getDictionary()["hidden"]);
        Assert.Equal("w", e.getDictionary()["writeonly"]);
    }

    [Fact]
    public void ParseList_reads_entities_and_base_types()
    {
        using var s = new SdkTestState();
        // An element may be an object, a string holding an object's JSON, or plain text. The last
        // gives a user without a uid that keeps the text as its result.
        var users = ZefEntity.parseList<ZefUser>("[{\"uid\":\"a\"},\"{\\\"uid\\\":\\\"b\\\"}\",\"plain\"]");
        Assert.Equal(new[] { "a", "b", null }, users.Select(u => u.uid));
        Assert.Equal("plain", users[2].getReslut());
        Assert.Equal(new List<int> { 1, 2 }, ZefEntity.parseList<int>("[1,\"2\"]"));
        Assert.Equal(new List<bool> { true, false }, ZefEntity.parseList<bool>("[1,\"no\"]"));
        // Broken text, a JSON object and an unsupported element type each give an empty list, not
        // null, so callers can loop over the result.
        Assert.Empty(ZefEntity.parseList<int>("oops"));
        Assert.Empty(ZefEntity.parseList<int>("{\"a\":1}"));
        Assert.Empty(ZefEntity.parseList<decimal>("[1]"));
    }
}
