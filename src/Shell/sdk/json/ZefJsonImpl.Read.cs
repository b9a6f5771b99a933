using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shell.Sdk;

/// <summary>JSON text → entities.</summary>
public static partial class ZefJsonImpl
{
    /// <summary>Fills the entity from a JSON object text; anything else leaves it unchanged.</summary>
    public static void JsonStringToZefEntity(string text, ZefEntity entity)
    {
        if (text == null || text.Length <= 1) return;
        if (!ZefJsonNodes.TryParse(text, out var node)) return;
        if (node is not JsonObject obj) return;
        JSONObjectToZefEntity(obj, entity);
    }

    public static void JSONObjectToZefEntity(JsonObject json, ZefEntity entity)
    {
        if (json == null || entity == null) return;
        var properties = ZefPropertyTable.Of(entity.GetType()).Properties;
        foreach (var pair in json)
        {
            var node = pair.Value;
            if (node == null) continue;
            bool done = false;
            foreach (var p in properties)
            {
                var declared = p.TypeInfo;
                var over = entity.getParseKeyType(p.Name);
                if (over != null && over != p.Type && p.Type.IsAssignableFrom(over)) declared = ZefTypeInfo.Of(over);
                if (p.IgnoreRead) continue;
                if (!p.MatchesRead(pair.Key, entity)) continue;

                if (!TryToBaseType(node, declared, out var value) && !TryToList(node, declared, out value))
                {
                    LogErr("ZefJson not surpport type: " + declared.Type.Name);
                    continue;
                }
                try
                {
                    if (value is NotAList) throw new InvalidCastException("the JSON value is not an array");
                    p.SetValue(entity, value);
                }
                catch (Exception e)
                {
                    LogErr("ZefJson SetValue(" + entity.toJson() + ", " + ZefJsonNodes.ValueText(node) + ") err: " + e.Message);
                }
                done = true;
                break;
            }
            if (!done) StoreUnclaimed(entity, pair.Key, node);
        }
    }

    /// <summary>A key no property took goes into the maps by its JSON kind.</summary>
    private static void StoreUnclaimed(ZefEntity entity, string key, JsonNode node)
    {
        switch (ZefJsonNodes.Kind(node))
        {
            case JsonValueKind.Object:
                var child = new ZefParam();
                JSONObjectToZefEntity((JsonObject)node, child);
                entity.putObj(key, child);
                break;
            case JsonValueKind.Array:
                var arr = (JsonArray)node;
                if (arr.Count == 0) return;
                entity.putObj(key, ListByFirstElement(arr));
                break;
            default:
                entity.put(key, ZefJsonNodes.ValueText(node) ?? "");
                break;
        }
    }

    private static object ListByFirstElement(JsonArray arr)
    {
        var first = arr[0];
        switch (ZefJsonNodes.Kind(first))
        {
            case JsonValueKind.String:
                var texts = new List<string>(arr.Count);
                foreach (var n in arr) texts.Add(ZefJsonNodes.ValueText(n));
                return texts;
            case JsonValueKind.Number:
                if (ZefJsonNodes.ValueText(first).Contains('.'))
                {
                    var doubles = new List<double>(arr.Count);
                    foreach (var n in arr) doubles.Add(ZefJsonNodes.AsDouble(n));
                    return doubles;
                }
                var ints = new List<int>(arr.Count);
                foreach (var n in arr) ints.Add(ZefJsonNodes.AsInt(n));
                return ints;
            case JsonValueKind.True:
            case JsonValueKind.False:
                var bools = new List<bool>(arr.Count);
                foreach (var n in arr) bools.Add(ZefJsonNodes.AsBool(n));
                return bools;
            case JsonValueKind.Object:
                var entities = new List<ZefParam>(arr.Count);
                foreach (var n in arr) entities.Add(EntityFromNode<ZefParam>(n, ZefTypeInfo.Of(typeof(ZefParam))));
                return entities;
            default:
                return null;
        }
    }

    public static bool JSONNodeToBaseType(JsonNode node, Type type, out object value) =>
        TryToBaseType(node, ZefTypeInfo.Of(type), out value);

    public static bool JSONNodeToList(JsonNode node, Type type, out object value)
    {
        bool ok = TryToList(node, ZefTypeInfo.Of(type), out value);
        if (value is NotAList) value = null;
        return ok;
    }

    internal static bool TryToBaseType(JsonNode node, ZefTypeInfo type, out object value)
    {
        switch (type.Kind)
        {
            case ZefValueKind.String:
                value = node is JsonObject or JsonArray ? ZefJsonNodes.ToText(node) : ZefJsonNodes.ValueText(node);
                return true;
            case ZefValueKind.Int32: value = ZefJsonNodes.AsInt(node); return true;
            case ZefValueKind.Single: value = (float)ZefJsonNodes.AsDouble(node); return true;
            case ZefValueKind.Double: value = ZefJsonNodes.AsDouble(node); return true;
            case ZefValueKind.Int64:
                value = long.TryParse(ZefJsonNodes.ValueText(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0L;
                return true;
            case ZefValueKind.Boolean: value = ZefJsonNodes.AsBool(node); return true;
            case ZefValueKind.Entity:
                if (type.Create == null) { value = null; return false; }
                value = EntityFromNode<ZefEntity>(node, type);
                return true;
            case ZefValueKind.Enum:
                value = ToEnum(ZefJsonNodes.ValueText(node), type.Type);
                return true;
            default:
                value = null;
                return false;
        }
    }

    private static object ToEnum(string text, Type enumType)
    {
        foreach (var name in Enum.GetNames(enumType))
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(enumType, name);
        long n = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        return Enum.ToObject(enumType, n);
    }

    /// <summary>A new entity of the type filled by its fromJson with the node's JSON text (objects) or value text.</summary>
    private static T EntityFromNode<T>(JsonNode node, ZefTypeInfo type) where T : ZefEntity
    {
        var entity = (T)type.Create();
        if (node is JsonObject obj && type.MapsObjectsDirectly) JSONObjectToZefEntity(obj, entity);
        else entity.fromJson(node is JsonObject or JsonArray ? ZefJsonNodes.ToText(node) : ZefJsonNodes.ValueText(node));
        return entity;
    }

    /// <summary>Marks a list property fed with a non-array value: the set fails and is logged.</summary>
    private sealed class NotAList
    {
        public static readonly NotAList Value = new();
    }

    internal static bool TryToList(JsonNode node, ZefTypeInfo type, out object value)
    {
        value = null;
        if (type.Kind != ZefValueKind.List || type.Create == null) return false;
        if (node is not JsonArray arr)
        {
            value = NotAList.Value;
            return true;
        }
        var list = (IList)type.Create();
        var element = type.Element;
        foreach (var item in arr)
        {
            if (element.Kind == ZefValueKind.Entity)
            {
                if (element.Create == null) continue;
                var entity = (ZefEntity)element.Create();
                JSONObjectToZefEntity(item as JsonObject, entity);
                list.Add(entity);
            }
            else if (item != null && TryToBaseType(item, element, out var converted))
            {
                list.Add(converted);
            }
        }
        value = list;
        return true;
    }

    public static List<T> parseList<T>(string text)
    {
        var result = new List<T>();
        if (string.IsNullOrEmpty(text)) return result;
        if (!ZefJsonNodes.TryParse(text, out var node) || node is not JsonArray arr) return result;
        var type = ZefTypeInfo.Of(typeof(T));
        foreach (var item in arr)
        {
            if (type.Kind == ZefValueKind.Entity)
            {
                if (type.Create == null) break;
                var entity = (ZefEntity)type.Create();
                var valueText = ZefJsonNodes.ValueText(item);
                entity.fromJson(valueText.Length == 0 ? ZefJsonNodes.ToText(item) : valueText);
                result.Add((T)(object)entity);
            }
            else if (item != null && TryToBaseType(item, type, out var converted))
            {
                result.Add((T)converted);
            }
        }
        return result;
    }

    /// <summary>One line to the console log.</summary>
    public static void LogErr(string message) => Log.Error(message);
}
