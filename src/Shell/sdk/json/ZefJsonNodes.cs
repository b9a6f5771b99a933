using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shell.Sdk;

/// <summary>Building and writing the JSON node tree the writer and compact texts go through.</summary>
internal static class ZefJsonNodes
{
    /// <summary>Compact output; non-ASCII text stays readable (the output never goes into HTML).</summary>
    public static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    /// <summary>Parses text into a node tree; a repeated key keeps the last value. False on bad input (logged).</summary>
    public static bool TryParse(string text, out JsonNode node)
    {
        node = null;
        if (text == null) return false;
        byte[] rented = null;
        try
        {
            int max = Encoding.UTF8.GetMaxByteCount(text.Length);
            Span<byte> utf8 = max <= 1024 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
            int length = Encoding.UTF8.GetBytes(text, utf8);
            var reader = new Utf8JsonReader(utf8[..length], new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read()) throw new JsonException("empty text");
            node = Build(ref reader);
            if (reader.Read()) throw new JsonException("text after the JSON value");
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Invalid UTF-16 escapes surface as InvalidOperationException from the reader.
            node = null;
            ZefJsonImpl.LogErr("ZefJson parse err (" + text.Length + " chars): " + e.Message);
            return false;
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Builds the value the reader stands on and leaves the reader on its last token.</summary>
    private static JsonNode Build(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var obj = new JsonObject();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString();
                    reader.Read();
                    var child = Build(ref reader);
                    if (!obj.TryAdd(name, child)) obj[name] = child;
                }
                return obj;
            case JsonTokenType.StartArray:
                var arr = new JsonArray();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) arr.Add(Build(ref reader));
                return arr;
            case JsonTokenType.String: return JsonValue.Create(reader.GetString());
            case JsonTokenType.True: return JsonValue.Create(true);
            case JsonTokenType.False: return JsonValue.Create(false);
            case JsonTokenType.Number: return NumberNode(ref reader);
            default: return null;
        }
    }

    /// <summary>
    /// A number node that keeps the text as written: a decimal keeps digits and trailing zeros
    /// ("1.50" stays "1.50"); exponents and numbers beyond its range keep a copy of the element.
    /// </summary>
    private static JsonNode NumberNode(ref Utf8JsonReader reader)
    {
        var raw = reader.ValueSpan;
        if (raw.IndexOfAny((byte)'e', (byte)'E') < 0 && reader.TryGetDecimal(out var d))
        {
            var formatted = d.ToString(CultureInfo.InvariantCulture);
            if (SameAscii(formatted, raw)) return JsonValue.Create(d);
        }
        return JsonValue.Create(JsonElement.ParseValue(ref reader));
    }

    private static bool SameAscii(string text, ReadOnlySpan<byte> bytes)
    {
        if (text.Length != bytes.Length) return false;
        for (int i = 0; i < text.Length; i++)
            if (text[i] != bytes[i]) return false;
        return true;
    }

    public static string ToText(JsonNode node) => node == null ? "null" : node.ToJsonString(WriteOptions);
}
