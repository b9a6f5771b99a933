/*
 * Builds a JSON answer in memory and declares the object tree System.Text.Json deserializes it
 * into, so keys in the text and property names must change together.
 */
using System.Text;

namespace Bench.Sdk;

/// <summary>The 5 KB SDK answer both SDK benchmarks parse, and the plain classes the anchor fills from it.</summary>
public static class SdkAnswer
{
    public static string Make5Kb()
    {
        // SdkJsonRun adds up the parsed codes and expects the sum to equal its call count, so code
        // must stay 1.
        var sb = new StringBuilder("{\"_id_\":\"638000000000000000_1234567\",\"_keep_\":\"true\",\"_api_\":\"getBindInfo\",\"code\":1,\"msg\":\"succ\",\"data\":{\"uid\":\"u_001\",\"items\":[");
        // Length is tested before each item, so the last goes in whole and the text ends somewhat
        // past 5000 characters.
        for (int i = 0; sb.Length < 5000; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i).Append(",\"name\":\"item 名字 ").Append(i)
              .Append("\",\"price\":").Append(i * 1.5).Append(",\"on\":true,\"tags\":[\"a\",\"b\"]}");
        }
        sb.Append("],\"ext\":{\"token\":\"0123456789abcdef0123456789abcdef\"}}}");
        return sb.ToString();
    }
}

/// <summary>
/// System.Text.Json matches names case-sensitively by default, hence the lowercase and underscored
/// properties.
/// </summary>
public sealed class AnswerPoco
{
    public string _id_ { get; set; }
    public string _keep_ { get; set; }
    public string _api_ { get; set; }
    public int code { get; set; }
    public string msg { get; set; }
    public AnswerData data { get; set; }
}

public sealed class AnswerData
{
    public string uid { get; set; }
    public List<AnswerItem> items { get; set; }
    public Dictionary<string, string> ext { get; set; }
}

public sealed class AnswerItem
{
    public int id { get; set; }
    public string name { get; set; }
    /// <summary>
    /// Item 2 carries 3 and item 3 carries 4.5, so an integer type would fail.
    /// </summary>
    public double price { get; set; }
    public bool on { get; set; }
    public List<string> tags { get; set; }
}
