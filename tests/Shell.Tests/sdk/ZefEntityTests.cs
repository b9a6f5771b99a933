/*
 * Pins how an entity stores and finds values outside JSON parsing: case-blind keys, the order in
 * which get searches, typed reads with a default, and conversions to and from text. Entities are
 * filled by put, putObj, properties or a JSON string, then read back through get. Each test that
 * may log holds an SdkTestState, whose Errors list shows what was reported.
 */
using Shell.Sdk;

namespace Shell.Tests.Sdk;

public class ZefEntityTests
{
    [Fact]
    public void Keys_differing_in_case_address_one_entry_in_both_maps()
    {
        using var s = new SdkTestState();
        var p = new ZefParam();
        p.put("Key", "1").put("KEY", "2");
        p.putObj("Obj", new ZefParam("{\"a\":1}"));
        p.putObj("OBJ", new ZefParam("{\"a\":2}"));
        Assert.Equal("2", p.get("key"));
        Assert.Single(p.getDictionary());
        Assert.Equal("{\"a\":\"1\"}", p.get("obj"));
        Assert.Single(p.getDictionaryObj());
        // The second putObj still replaces the value, but logs one error that names the key as the
        // caller wrote it.
        Assert.Single(s.Errors, e => e.Contains("putObj(OBJ)", StringComparison.Ordinal));
        p["kEy"] = "3";
        Assert.Equal("3", p["KEY"]);
    }

    [Fact]
    public void Null_keys_are_ignored()
    {
        using var s = new SdkTestState();
        var p = new ZefParam();
        // put returns the entity even when it ignores the key, so the chain goes on.
        p.put(null, "x").putObj(null, 1);
        Assert.Null(p.get(null));
        Assert.Null(p.getObj(null));
        Assert.Equal("{}", p.toJson());
    }

    [Fact]
    public void Get_looks_in_strings_then_properties_then_objects()
    {
        using var s = new SdkTestState();
        var r = new ZefResult { code = 3, msg = null, data = new ZefParam("{\"x\":1}") };
        Assert.Equal("3", r.get("code"));
        // Unclaimed numbers are kept as their text.
        Assert.Equal("{\"x\":\"1\"}", r.get("DATA"));
        // An exact-name property that is null answers null without looking further.
        r.putObj("msg", "from-obj");
        Assert.Null(r.get("msg"));
        // "MSG" matches the property only by ignoring case, and there a null value does not end
        // the search, so the object map answers.
        Assert.Equal("from-obj", r.get("MSG"));
        // The string map is searched first, so this entry hides the property, which still holds 3.
        r.put("code", "override");
        Assert.Equal("override", r.get("code"));

        var k = new AllKinds { flag = true, f64 = 0.5, colour = Colour.Green, ints = new List<int> { 1, 2 } };
        Assert.Equal("True", k.get("flag"));
        Assert.Equal("0.5", k.get("f64"));
        // Enums read as their number: Green is 2.
        Assert.Equal("2", k.get("colour"));
        Assert.Equal("[1,2]", k.get("ints"));
        Assert.Null(k.get(""));
        // Reflection lists the indexer as a property called "Item"; get must not take it for a
        // value.
        Assert.Null(k.get("Item"));
    }

    /// <summary>
    /// Columns are text, fallback and expected result; the fallback's type chooses the parser. Text
    /// that does not fit gives the fallback, so "1.5" as int gives 5, not 1. Bool differs: any text
    /// other than true or 1 here gives false, even with a true fallback. 9007199254740993 is 2^53 +
    /// 1, which a double cannot hold, so long must be parsed directly. Decimal is not supported and
    /// gives the fallback.
    /// </summary>
    public static TheoryData<string, object, object> ParsedValues => new()
    {
        { null, 5, 5 },
        { "12", 5, 12 },
        { "1.5", 5, 5 },
        { "abc", 5, 5 },
        { "1.5", 0.0, 1.5 },
        { "x", 2.0, 2.0 },
        { "2.5", 0f, 2.5f },
        { "9007199254740993", 0L, 9007199254740993L },
        { "TRUE", false, true },
        { "1", false, true },
        { "yes", true, false },
        { null, true, true },
        { "t", "d", "t" },
        { "3", 1m, 1m },
    };

    [Theory]
    [MemberData(nameof(ParsedValues))]
    public void ParseValue_by_type(string text, object fallback, object expected)
    {
        // The type argument is known only at run time, hence reflection. GetMethod by name alone
        // would throw if parseValue gained an overload.
        var method = typeof(ZefEntity).GetMethod(nameof(ZefEntity.parseValue))!.MakeGenericMethod(fallback.GetType());
        Assert.Equal(expected, method.Invoke(null, new[] { text, fallback }));
    }

    [Fact]
    public void Get_with_default_reads_typed_values()
    {
        using var s = new SdkTestState();
        var p = new ZefParam("{\"x\":\"yes\",\"n\":\"42\",\"u\":\"{\\\"uid\\\":\\\"z\\\"}\"}");
        Assert.True(p.get("absent", true));
        // The default covers only a missing key; "yes" is present and reads as false.
        Assert.False(p.get("x", true));
        Assert.Equal(42, p.get("n", 0));
        Assert.Equal("z", p.get<ZefUser>("u", null).uid);
        // No result text was stored, so the default comes back.
        Assert.Equal(7, p.getReslut(7));
    }

    [Fact]
    public void Conversions_to_and_from_text()
    {
        using var s = new SdkTestState();
        ZefParam p = "{\"a\":\"b\"}";
        Assert.Equal("b", p.get("a"));
        string text = p;
        Assert.Equal("{\"a\":\"b\"}", text);
        Assert.Equal(text, p.ToString());
        ZefParam none = null;
        string noText = none;
        Assert.Null(noText);
        PlatformInfo info = "{\"zefpid\":\"9\"}";
        Assert.Equal("9", info.zefpid);
        TencentLocationData loc = "{\"city\":\"c\"}";
        Assert.Equal("c", loc.city);
    }
}
