using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shell.Sdk;

/// <summary>Reading and writing the JSON node tree, and the value views the mapping takes of a node.</summary>
internal static class ZefJsonNodes
{
    /// <summary>Compact output; non-ASCII text stays readable (the output never goes into HTML).</summary>
    public static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    /// <summary>Parses text into a node tree; a repeated key keeps the last value. Null on bad input (logged).</summary>
    public static bool TryParse(string text, out JsonNode node)
    {
        node = null;
        if (text == null) return false;
        try
        {
            // The document is not disposed: number nodes keep pointing into it for their exact text.
            var doc = JsonDocument.Parse(text);
            node = Build(doc.RootElement);
            return true;
        }
        catch (JsonException e)
        {
            ZefJsonImpl.LogErr("ZefJson parse err (" + text.Length + " chars): " + e.Message);
            return false;
        }
    }

    private static JsonNode Build(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var p in e.EnumerateObject()) obj[p.Name] = Build(p.Value);
                return obj;
            case JsonValueKind.Array:
                var arr = new JsonArray();
                foreach (var item in e.EnumerateArray()) arr.Add(Build(item));
                return arr;
            case JsonValueKind.String: return JsonValue.Create(e.GetString());
            case JsonValueKind.True: return JsonValue.Create(true);
            case JsonValueKind.False: return JsonValue.Create(false);
            case JsonValueKind.Number: return JsonValue.Create(e);
            default: return null;
        }
    }

    public static string ToText(JsonNode node) => node == null ? "null" : node.ToJsonString(WriteOptions);

    public static JsonValueKind Kind(JsonNode node) => node?.GetValueKind() ?? JsonValueKind.Null;

    /// <summary>The node's plain text: a string's characters, a number's digits as written, "true"/"false"; containers and null give "".</summary>
    public static string ValueText(JsonNode node)
    {
        switch (Kind(node))
        {
            case JsonValueKind.String: return node.GetValue<string>();
            case JsonValueKind.Number: return node.ToJsonString();
            case JsonValueKind.True: return "true";
            case JsonValueKind.False: return "false";
            default: return "";
        }
    }

    /// <summary>Numbers and numeric texts give their value; anything else 0.</summary>
    public static double AsDouble(JsonNode node)
    {
        var kind = Kind(node);
        if (kind != JsonValueKind.Number && kind != JsonValueKind.String) return 0;
        return double.TryParse(ValueText(node), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
    }

    public static int AsInt(JsonNode node) => (int)AsDouble(node);

    public static bool AsBool(JsonNode node)
    {
        switch (Kind(node))
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.String:
                var s = node.GetValue<string>();
                return s == "1" || s.Equals("true", StringComparison.OrdinalIgnoreCase);
            case JsonValueKind.Number: return AsInt(node) == 1;
            default: return false;
        }
    }
}
