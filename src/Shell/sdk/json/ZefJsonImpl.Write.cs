/*
 * Builds a JsonObject from an entity and turns it into text. ZefEntityToJSONObject writes the
 * declared properties first, then the text map, then the object map, so on an equal key the later
 * source replaces the earlier one. Each value goes to TryAddBaseType and, if its type is not a
 * base type, to TryAddList; both get their nodes from TryBaseNode, which calls back into
 * ZefEntityToJSONObject for nested entities. The withNull flag and the attribute type are handed
 * down unchanged through that recursion.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shell.Sdk;

/// <summary>Entities → JSON text.</summary>
public static partial class ZefJsonImpl
{
    public static string ZefEntityToJsonString(ZefEntity entity, bool withNull, Type outAttributeType)
    {
        try
        {
            return ZefEntityToJSONObject(entity, withNull, outAttributeType).ToJsonString(ZefJsonNodes.WriteOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // The error is logged and an empty object returned, so the caller still gets text that
            // parses.
            LogErr("ZefJson write err: " + e.Message);
            return "{}";
        }
    }

    public static JsonObject ZefEntityToJSONObject(ZefEntity entity, bool withNull, Type outAttributeType)
    {
        var json = new JsonObject();
        if (entity == null) return json;

        foreach (var p in ZefPropertyTable.Of(entity.GetType()).Properties)
        {
            if (p.IgnoreWrite) continue;
            object value;
            try { value = p.GetValue(entity); }
            catch (Exception e)
            {
                // A throwing getter costs only its own key; the remaining properties are still
                // written.
                LogErr("ZefJson get " + p.Name + " err: " + e.Message);
                continue;
            }
            bool written = false;
            // A property may go out under several names. The value is converted anew for each,
            // because a JsonNode can have only one parent.
            foreach (var name in p.OutNames(entity, outAttributeType))
                written = TryAddBaseType(json, p.TypeInfo, name, value, withNull, outAttributeType) ||
                          TryAddList(json, p.TypeInfo, name, value, withNull, outAttributeType);
            if (!written) LogErr("ZefJson not surpport type: " + p.Type.Name);
        }

        foreach (var pair in entity.TextMap ?? [])
        {
            // A null entry becomes a JSON null only when withNull is set; otherwise its key is
            // missing from the output.
            if (pair.Value != null) json[pair.Key] = JsonValue.Create(pair.Value);
            else if (withNull) json[pair.Key] = null;
        }

        foreach (var pair in entity.ObjectMap ?? [])
        {
            if (pair.Value == null)
            {
                if (withNull) json[pair.Key] = null;
                continue;
            }
            // The object map declares no types, so the type is taken from the value itself, which
            // is why nulls are dealt with first.
            var type = ZefTypeInfo.Of(pair.Value.GetType());
            if (!TryAddBaseType(json, type, pair.Key, pair.Value, withNull, outAttributeType) &&
                !TryAddList(json, type, pair.Key, pair.Value, withNull, outAttributeType))
                LogErr("\nZefJson not surpport type: " + type.Type.Name);
        }
        return json;
    }

    public static bool BaseTypeAddToJSONNode(JsonObject json, Type type, string key, object value, bool withNull, Type outAttributeType) =>
        TryAddBaseType(json, ZefTypeInfo.Of(type), key, value, withNull, outAttributeType);

    public static bool ListAddToJSONNode(JsonObject json, Type type, string key, object value, bool withNull, Type outAttributeType) =>
        TryAddList(json, ZefTypeInfo.Of(type), key, value, withNull, outAttributeType);

    /// <summary>
    /// True means the type was handled, not that a key was written: a null without withNull returns
    /// true and leaves the object as it was.
    /// </summary>
    private static bool TryAddBaseType(JsonObject json, ZefTypeInfo type, string key, object value, bool withNull, Type outAttributeType)
    {
        if (!TryBaseNode(type, value, withNull, outAttributeType, out var node, out bool write)) return false;
        if (write) json[key] = node;
        return true;
    }

    private static bool TryAddList(JsonObject json, ZefTypeInfo type, string key, object value, bool withNull, Type outAttributeType)
    {
        if (type.Kind != ZefValueKind.List) return false;
        if (value == null)
        {
            if (withNull) json[key] = null;
            return true;
        }
        var arr = new JsonArray();
        // Items that yield no node are left out, so without withNull a list of "a", null, "b" is
        // written with two elements. A list inside a list is left out too, since TryBaseNode takes
        // no lists.
        foreach (var item in (IEnumerable)value)
            if (TryBaseNode(type.Element, item, withNull, outAttributeType, out var node, out bool write) && write) arr.Add(node);
        json[key] = arr;
        return true;
    }

    /// <summary>The node for a value of a base type; write is false for a null value without withNull.</summary>
    private static bool TryBaseNode(ZefTypeInfo type, object value, bool withNull, Type outAttributeType, out JsonNode node, out bool write)
    {
        node = null;
        write = false;
        // The type is checked before the value, so a null of an unsupported type still returns
        // false and the caller can go on to TryAddList.
        switch (type.Kind)
        {
            case ZefValueKind.String:
            case ZefValueKind.Int32:
            case ZefValueKind.Single:
            case ZefValueKind.Double:
            case ZefValueKind.Int64:
            case ZefValueKind.Boolean:
            case ZefValueKind.Entity:
            case ZefValueKind.Enum:
                break;
            default:
                return false;
        }
        if (value == null)
        {
            // The node stays null here; assigning it to a key or adding it to an array writes a
            // JSON null.
            write = withNull;
            return true;
        }
        write = true;
        // Goes by the value's runtime type. Enums are written as their number, which ToEnum on the
        // reading side accepts.
        node = value switch
        {
            string s => JsonValue.Create(s),
            int i => JsonValue.Create(i),
            long l => JsonValue.Create(l),
            bool b => JsonValue.Create(b),
            // JSON has no NaN or infinities; keep their text rather than fail the whole object.
            float f => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture)),
            double d => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture)),
            Enum e => JsonValue.Create(Convert.ToInt64(e, CultureInfo.InvariantCulture)),
            ZefEntity entity => ZefEntityToJSONObject(entity, withNull, outAttributeType),
            _ => null,
        };
        if (node == null)
        {
            // Undoes the true set above, so that a value no case matched is reported as
            // unsupported and not written as null.
            write = false;
            return false;
        }
        return true;
    }

    /// <summary>A JSON array text of the items' own text forms; texts are quoted so the result stays valid JSON.</summary>
    public static string listToString(IEnumerable list)
    {
        if (list == null) return "[]";
        var sb = new StringBuilder("[");
        bool first = true;
        foreach (var item in list)
        {
            if (!first) sb.Append(',');
            first = false;
            switch (item)
            {
                case null: sb.Append("null"); break;
                case string s: sb.Append(JsonValue.Create(s).ToJsonString(ZefJsonNodes.WriteOptions)); break;
                // Written by hand because bool's own text is "True" or "False", which JSON does
                // not accept.
                case bool b: sb.Append(b ? "true" : "false"); break;
                case ZefEntity e: sb.Append(e.toJson()); break;
                // The invariant culture keeps 1.5 from becoming "1,5", which would read as two
                // elements.
                case IFormattable f: sb.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
                default: sb.Append(item); break;
            }
        }
        return sb.Append(']').ToString();
    }
}
