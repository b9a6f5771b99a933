/*
 * Fills entities and lists from JSON text by walking the flat token list that ZefJsonText.Parse
 * yields. MapObject offers each member to the entity's declared properties first and turns to the
 * entity's maps for what none of them takes. TryToBaseType and TryToList convert a value to a
 * wanted type; where no type is wanted, ListByFirstElement picks one from the array's first
 * element. The JsonNode entry points write the node to text and parse it again, so that the same
 * converters serve both.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Shell.Sdk;

/// <summary>JSON text → entities.</summary>
public static partial class ZefJsonImpl
{
    /// <summary>Fills the entity from a JSON object text; anything else leaves it unchanged.</summary>
    public static void JsonStringToZefEntity(string text, ZefEntity entity)
    {
        // The shortest object, "{}", has two characters, so shorter text cannot hold one and is
        // not parsed.
        if (text == null || text.Length <= 1) return;
        using var json = ZefJsonText.Parse(text);
        if (json == null || json.Kind(ZefJsonText.Root) != ZefJsonKind.Object) return;
        MapObject(json, ZefJsonText.Root, entity, ZefPropertyTable.Of(entity.GetType()).Properties);
    }

    public static void JSONObjectToZefEntity(JsonObject json, ZefEntity entity)
    {
        if (json == null || entity == null) return;
        JsonStringToZefEntity(ZefJsonNodes.ToText(json), entity);
    }

    private static readonly ZefTypeInfo PlainParam = ZefTypeInfo.Of(typeof(ZefParam));

    /// <param name="properties">The entity's own type's declared properties.</param>
    private static void MapObject(ZefJsonText json, int obj, ZefEntity entity, ZefProperty[] properties)
    {
        // Without declared properties the members can only go to the maps, so their counts can
        // size the maps beforehand.
        if (properties.Length == 0)
        {
            var (scalars, containers) = json.MemberKinds(obj);
            entity.ReserveMaps(scalars, containers);
        }
        foreach (var (k, v) in json.Members(obj))
        {
            // A null member is skipped: a property keeps the value it had and the maps get no
            // entry.
            if (json.Kind(v) == ZefJsonKind.Null) continue;
            var key = json.Text(k);
            bool done = false;
            foreach (var p in properties)
            {
                var declared = p.TypeInfo;
                var over = entity.getParseKeyType(p.Name);
                // The entity may name another type for a property, such as a subclass; it is used
                // only if the property can hold it.
                if (over != null && over != p.Type && p.Type.IsAssignableFrom(over)) declared = ZefTypeInfo.Of(over);
                if (p.IgnoreRead) continue;
                if (!p.MatchesRead(key, entity)) continue;

                // Failure here means the property's type has no converter. The loop goes on to the
                // next property, and the key is left for the maps if none takes it.
                if (!TryToBaseType(json, v, declared, out var value) && !TryToList(json, v, declared, out value))
                {
                    LogErr("ZefJson not surpport type: " + declared.Type.Name);
                    continue;
                }
                try
                {
                    // Thrown inside the try so that a non-array value for a list property is
                    // logged like a failing setter.
                    if (value is NotAList) throw new InvalidCastException("the JSON value is not an array");
                    p.SetValue(entity, value);
                }
                catch (Exception e)
                {
                    LogErr("ZefJson SetValue(" + entity.toJson() + ", " + json.Text(v) + ") err: " + e.Message);
                }
                // Set after a failed assignment too: the key belongs to this property and must not
                // also turn up in the maps.
                done = true;
                break;
            }
            if (!done) StoreUnclaimed(json, entity, key, v);
        }
    }

    /// <summary>A key no property took goes into the maps by its JSON kind.</summary>
    private static void StoreUnclaimed(ZefJsonText json, ZefEntity entity, string key, int v)
    {
        switch (json.Kind(v))
        {
            case ZefJsonKind.Object:
                var child = new ZefParam();
                MapObject(json, v, child, PlainParam.Properties);
                entity.putObj(key, child);
                break;
            case ZefJsonKind.Array:
                // An empty array has no first element to choose a list type by, so the key is left
                // out.
                if (json.Count(v) == 0) return;
                entity.putObj(key, ListByFirstElement(json, v));
                break;
            default:
                entity.put(key, json.Text(v));
                break;
        }
    }

    private static object ListByFirstElement(ZefJsonText json, int arr)
    {
        // Tokens lie in document order, so the first element directly follows its array. Next
        // steps over nested content: in [[1,2],3] the two elements are at arr + 1 and arr + 4.
        int n = json.Count(arr), first = arr + 1;
        switch (json.Kind(first))
        {
            case ZefJsonKind.String:
                var texts = new List<string>(n);
                for (int i = first, m = 0; m < n; i = json.Next(i), m++) texts.Add(json.Text(i));
                return texts;
            case ZefJsonKind.Number:
                // The first number decides for the whole list: [1.0,2] becomes a list of doubles,
                // [1,2] a list of ints.
                if (json.Text(first).Contains('.'))
                {
                    var doubles = new List<double>(n);
                    for (int i = first, m = 0; m < n; i = json.Next(i), m++) doubles.Add(json.AsDouble(i));
                    return doubles;
                }
                var ints = new List<int>(n);
                for (int i = first, m = 0; m < n; i = json.Next(i), m++) ints.Add(json.AsInt(i));
                return ints;
            case ZefJsonKind.True:
            case ZefJsonKind.False:
                var bools = new List<bool>(n);
                for (int i = first, m = 0; m < n; i = json.Next(i), m++) bools.Add(json.AsBool(i));
                return bools;
            case ZefJsonKind.Object:
                var entities = new List<ZefParam>(n);
                for (int i = first, m = 0; m < n; i = json.Next(i), m++) entities.Add((ZefParam)EntityFrom(json, i, PlainParam));
                return entities;
            default:
                // A first element that is null or itself an array names no element type, so
                // StoreUnclaimed gets null in place of a list.
                return null;
        }
    }

    public static bool JSONNodeToBaseType(JsonNode node, Type type, out object value)
    {
        using var json = ZefJsonText.Parse(ZefJsonNodes.ToText(node));
        value = null;
        return json != null && TryToBaseType(json, ZefJsonText.Root, ZefTypeInfo.Of(type), out value);
    }

    public static bool JSONNodeToList(JsonNode node, Type type, out object value)
    {
        using var json = ZefJsonText.Parse(ZefJsonNodes.ToText(node));
        value = null;
        bool ok = json != null && TryToList(json, ZefJsonText.Root, ZefTypeInfo.Of(type), out value);
        // The marker is private to this class, so callers get null instead. The result stays true,
        // because it tells that the type is a list that can be created, not that the value was an
        // array.
        if (value is NotAList) value = null;
        return ok;
    }

    /// <summary>
    /// Returns false for a type that is neither a base type nor an entity that can be created;
    /// callers then try TryToList or skip the value.
    /// </summary>
    private static bool TryToBaseType(ZefJsonText json, int v, ZefTypeInfo type, out object value)
    {
        switch (type.Kind)
        {
            case ZefValueKind.String:
                // An object or array meant for a string is kept as its JSON text, so {"a":{"b":1}}
                // gives the property a the text {"b":1}.
                value = json.IsContainer(v) ? json.Json(v) : json.Text(v);
                return true;
            case ZefValueKind.Int32: value = json.AsInt(v); return true;
            // The cast must come before boxing, because parseList unboxes to the exact type and a
            // boxed double does not unbox to float.
            case ZefValueKind.Single: value = (float)json.AsDouble(v); return true;
            case ZefValueKind.Double: value = json.AsDouble(v); return true;
            case ZefValueKind.Int64: value = json.AsLong(v); return true;
            case ZefValueKind.Boolean: value = json.AsBool(v); return true;
            case ZefValueKind.Entity:
                if (type.Create == null) { value = null; return false; }
                value = EntityFrom(json, v, type);
                return true;
            case ZefValueKind.Enum:
                value = ToEnum(json.Text(v), type.Type);
                return true;
            default:
                value = null;
                return false;
        }
    }

    /// <summary>
    /// Tries the names without regard to case, then an integer, which need not belong to a named
    /// member; other text gives 0. The writer stores enums as integers, so its output comes back
    /// through the second step.
    /// </summary>
    private static object ToEnum(string text, Type enumType)
    {
        foreach (var name in Enum.GetNames(enumType))
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(enumType, name);
        long n = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        return Enum.ToObject(enumType, n);
    }

    /// <summary>A new entity of the type filled by its fromJson with the value's JSON text (objects) or plain text.</summary>
    private static ZefEntity EntityFrom(ZefJsonText json, int v, ZefTypeInfo type)
    {
        var entity = (ZefEntity)type.Create();
        // Direct mapping works on the tokens already scanned. Otherwise the entity's own fromJson
        // gets the value as text and decides how to read it.
        if (json.Kind(v) == ZefJsonKind.Object && type.MapsObjectsDirectly) MapObject(json, v, entity, type.Properties);
        else entity.fromJson(json.IsContainer(v) ? json.Json(v) : json.Text(v));
        return entity;
    }

    /// <summary>Marks a list property fed with a non-array value: the set fails and is logged.</summary>
    private sealed class NotAList
    {
        public static readonly NotAList Value = new();
    }

    private static bool TryToList(ZefJsonText json, int v, ZefTypeInfo type, out object value)
    {
        value = null;
        if (type.Kind != ZefValueKind.List || type.Create == null) return false;
        if (json.Kind(v) != ZefJsonKind.Array)
        {
            // Returning true with the marker keeps MapObject from reporting an unsupported type;
            // its set step then fails and logs the real cause.
            value = NotAList.Value;
            return true;
        }
        var list = (IList)type.Create();
        var element = type.Element;
        int n = json.Count(v);
        for (int i = v + 1, m = 0; m < n; i = json.Next(i), m++)
        {
            if (element.Kind == ZefValueKind.Entity)
            {
                if (element.Create == null) continue;
                var entity = (ZefEntity)element.Create();
                // A null or other non-object element still adds an entity, left as created, so
                // positions match the array. Lists of base types drop nulls instead: [1,null,3]
                // gives two items.
                if (json.Kind(i) == ZefJsonKind.Object) MapObject(json, i, entity, element.Properties);
                list.Add(entity);
            }
            else if (json.Kind(i) != ZefJsonKind.Null && TryToBaseType(json, i, element, out var converted))
            {
                list.Add(converted);
            }
        }
        value = list;
        return true;
    }

    public static List<T> parseList<T>(string text)
    {
        // Empty, unreadable or non-array text gives this empty list, never null.
        var result = new List<T>();
        if (string.IsNullOrEmpty(text)) return result;
        using var json = ZefJsonText.Parse(text);
        if (json == null || json.Kind(ZefJsonText.Root) != ZefJsonKind.Array) return result;
        var type = ZefTypeInfo.Of(typeof(T));
        int n = json.Count(ZefJsonText.Root);
        for (int i = ZefJsonText.Root + 1, m = 0; m < n; i = json.Next(i), m++)
        {
            if (type.Kind == ZefValueKind.Entity)
            {
                if (type.Create == null) break;
                var entity = (ZefEntity)type.Create();
                var valueText = json.Text(i);
                // A string element is passed on without its quotes; when Text yields nothing, the
                // element's JSON text is used instead.
                entity.fromJson(valueText.Length == 0 ? json.Json(i) : valueText);
                result.Add((T)(object)entity);
            }
            else if (json.Kind(i) != ZefJsonKind.Null && TryToBaseType(json, i, type, out var converted))
            {
                result.Add((T)converted);
            }
        }
        return result;
    }

    /// <summary>One line to the console log.</summary>
    public static void LogErr(string message) => Log.Error(message);
}
