using System.Collections;
using System.Globalization;

namespace Shell.Sdk;

/// <summary>
/// Key/value object exchanged with the platform SDK. Plain values and nested objects live in two
/// case-insensitive maps; subclasses may also declare typed properties that the JSON mapping fills
/// by name.
/// </summary>
public class ZefEntity
{
    // The maps are made on first use: most entities never fill the key types, and many hold only one kind of value.
    private ZefMap<Type> keyTypes;
    protected Type _attrJsonKeyType;
    protected Type _attrJsonKeyInType;
    protected Type _attrJsonKeyOutType;
    private ZefMap<string> texts;
    private ZefMap<object> objects;

    /// <summary>Per-key override of a property's declared type (a more derived type).</summary>
    protected ZefMap<Type> _mapKeyType => keyTypes ??= new ZefMap<Type>();
    protected ZefMap<string> _mapStr => texts ??= new ZefMap<string>();
    protected ZefMap<object> _mapObj => objects ??= new ZefMap<object>();

    public ZefEntity put(string key, string value)
    {
        if (key == null) return this;
        _mapStr[key] = value;
        return this;
    }

    public string get(string key)
    {
        if (key == null) return null;
        if (texts != null && texts.TryGetValue(key, out var text)) return text;
        if (key.Length > 0)
        {
            var table = ZefPropertyTable.Of(GetType());
            if (table.TryGetExact(key, out var exact)) return ZefValueText.Of(exact.GetValue(this));
            foreach (var p in table.Properties)
            {
                if (!string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase)) continue;
                var value = p.GetValue(this);
                if (value != null) return ZefValueText.Of(value);
            }
        }
        if (objects != null && objects.TryGetValue(key, out var obj)) return ZefValueText.Of(obj);
        return null;
    }

    public T get<T>(string key, T defaultValue) => parseValue(get(key), defaultValue);

    /// <summary>Adds a nested value; a key already present keeps its old value.</summary>
    public ZefEntity putObj(string key, object value)
    {
        if (key == null) return this;
        if (!_mapObj.TryAdd(key, value)) ZefJsonImpl.LogErr("ZefEntity putObj(" + key + ") ignored: the key is already present");
        return this;
    }

    public object getObj(string key)
    {
        if (key == null) return null;
        return objects != null && objects.TryGetValue(key, out var value) ? value : null;
    }

    public string this[string key]
    {
        get => get(key);
        set => put(key, value);
    }

    public ZefMap<string> getDictionary() => _mapStr;
    public ZefMap<object> getDictionaryObj() => _mapObj;

    /// <summary>The maps when they have been made, else null; reading them this way makes nothing.</summary>
    internal ZefMap<string> TextMap => texts;
    internal ZefMap<object> ObjectMap => objects;

    /// <summary>Sizes the maps before a parse fills a fresh entity; maps already made are left as they are.</summary>
    internal void ReserveMaps(int textCount, int objectCount)
    {
        if (textCount > 0) texts ??= new ZefMap<string>(textCount);
        if (objectCount > 0) objects ??= new ZefMap<object>(objectCount);
    }

    public Type getParseKeyType(string key)
    {
        if (key == null || keyTypes == null || keyTypes.Count == 0) return null;
        return keyTypes.TryGetValue(key, out var t) ? t : null;
    }

    public Type getCustomAttributeJsonKey() => _attrJsonKeyType;
    public Type getCustomAttributeJsonKeyIn() => _attrJsonKeyInType;
    public Type getCustomAttributeJsonKeyOut() => _attrJsonKeyOutType;

    public virtual void fromJson(string text) => ZefJsonUtil.JsonStringToZefEntity(text, this);

    public virtual string toJson() => ZefJsonImpl.ZefEntityToJsonString(this, false, null);

    public override string ToString() => toJson();

    public static implicit operator string(ZefEntity entity) => entity?.toJson();

    public static List<T> parseList<T>(string text) => ZefJsonUtil.parseList<T>(text);

    public static string listToString(IEnumerable list) => ZefJsonUtil.listToString(list);

    public static T parseValue<T>(string text, T defaultValue)
    {
        if (text == null) return defaultValue;
        var type = typeof(T);
        if (type == typeof(string)) return (T)(object)text;
        if (type == typeof(int))
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? (T)(object)i : defaultValue;
        if (type == typeof(float))
            return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var f) ? (T)(object)f : defaultValue;
        if (type == typeof(double))
            return double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var d) ? (T)(object)d : defaultValue;
        if (type == typeof(long))
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? (T)(object)l : defaultValue;
        if (type == typeof(bool))
            return (T)(object)(text.Equals("true", StringComparison.OrdinalIgnoreCase) || text == "1");
        if (typeof(ZefEntity).IsAssignableFrom(type))
        {
            var info = ZefTypeInfo.Of(type);
            if (info.Create == null) return defaultValue;
            var entity = (ZefEntity)info.Create();
            entity.fromJson(text);
            return (T)(object)entity;
        }
        return defaultValue;
    }
}
