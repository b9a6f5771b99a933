/*
 * Picks the text form by runtime type, using the invariant culture for numbers, and hands entities
 * and lists on to the JSON writers.
 */
using System.Collections;
using System.Globalization;

namespace Shell.Sdk;

/// <summary>The text form of a stored value as <c>get</c> returns it.</summary>
internal static class ZefValueText
{
    /// <summary>
    /// Order matters: a string is also IEnumerable, and an enum is also IFormattable, which would
    /// give its name instead of its number.
    /// </summary>
    public static string Of(object value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        ZefEntity entity => entity.toJson(),
        IEnumerable list => ZefJsonImpl.listToString(list),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
