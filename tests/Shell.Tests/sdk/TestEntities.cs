/*
 * Small entities that give the JSON tests a property of each kind, renamed and ignored keys, a key
 * with its own type and a setter that fails. They derive from ZefParam, so keys that no property
 * takes land in its maps.
 */
using Shell.Sdk;

namespace Shell.Tests.Sdk;

/// <summary>
/// Starts at 1, so 0 matches no member and shows that a name could not be read.
/// </summary>
public enum Colour
{
    Red = 1,
    Green = 2,
}

/// <summary>An entity with one property of every supported kind.</summary>
public class AllKinds : ZefParam
{
    public string text { get; set; }
    public int i32 { get; set; }
    public float f32 { get; set; }
    public double f64 { get; set; }
    public long i64 { get; set; }
    public bool flag { get; set; }
    public Colour colour { get; set; }
    public ZefUser user { get; set; }
    public List<int> ints { get; set; }
    public List<ZefUser> users { get; set; }
    public List<string> texts { get; set; }
}

/// <summary>Key attributes on properties.</summary>
public class Attributed : ZefParam
{
    /// <summary>
    /// The bar separates alternative names; "ALIAS" in the JSON also fills this property, as case
    /// is ignored.
    /// </summary>
    [JsonKey("nick|alias")] public string name { get; set; }
    [JsonKeyIn("lvl|level_in")] public int level { get; set; }
    [JsonKeyOut("out_a|out_b")] public string both { get; set; }
    [JsonKeyIgnore] public string hidden { get; set; }
    [JsonKeyInIgnore] public string writeOnly { get; set; }
    [JsonKeyOutIgnore] public string readOnly { get; set; }
}

public class WithKeyType : ZefParam
{
    public ZefParam payload { get; set; }

    /// <summary>
    /// Must be registered before fromJson runs: payload is declared as ZefParam but is then built
    /// as a ZefUser.
    /// </summary>
    public WithKeyType() { _mapKeyType["payload"] = typeof(ZefUser); }
}

public class ThrowingSetter : ZefParam
{
    private int v;
    /// <summary>
    /// The throw happens before the assignment, so a negative value leaves v as it was.
    /// </summary>
    public int guarded { get => v; set => v = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "negative") : value; }
}
