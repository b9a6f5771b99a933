/*
 * Turns one property's key attributes into name lists and compiles delegates that get and set it,
 * all in the constructor; nothing changes afterwards. MatchesRead decides whether a JSON key reads
 * into the property, and OutNames gives the names it is written under. Both use the lists built up
 * front unless the entity, or for writing the caller, names an attribute type, and then they go
 * through the kept attributes again. One attribute key may hold several names separated by '|'.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Shell.Sdk;

/// <summary>One declared property of an entity type: compiled accessors and its key attributes.</summary>
internal sealed class ZefProperty
{
    private const int MaxNames = 100;

    private readonly Func<ZefEntity, object> getter;
    private readonly Action<ZefEntity, object> setter;
    private readonly BaseKeyAttribute[] keyAttributes;
    private readonly string[] readNames;
    private readonly string[] defaultOutNames;

    public string Name { get; }
    public Type Type { get; }
    public ZefTypeInfo TypeInfo { get; }
    public bool IgnoreRead { get; }
    public bool IgnoreWrite { get; }

    public ZefProperty(PropertyInfo property)
    {
        Name = property.Name;
        Type = property.PropertyType;
        // ZefTypeInfo looks up an entity type's properties only on first use, so a property of its
        // own entity type does not recurse here.
        TypeInfo = ZefTypeInfo.Of(Type);

        var ignores = property.GetCustomAttributes<BaseKeyIgnoreAttribute>(true).ToArray();
        IgnoreRead = ignores.Any(a => a is JsonKeyIgnoreAttribute or JsonKeyInIgnoreAttribute);
        IgnoreWrite = ignores.Any(a => a is JsonKeyIgnoreAttribute or JsonKeyOutIgnoreAttribute);

        keyAttributes = property.GetCustomAttributes<BaseKeyAttribute>(true).ToArray();
        var names = new List<string>();
        foreach (var a in keyAttributes)
            if (a is JsonKeyAttribute or JsonKeyInAttribute) AddNames(names, a.Key);
        readNames = names.ToArray();

        var outNames = new List<string>();
        foreach (var a in keyAttributes)
            if (a is JsonKeyOutAttribute) AddNames(outNames, a.Key);
        // An empty first name counts as no out names: "|b" is dropped whole. The first non-empty
        // leading name of a JsonKeyAttribute is then used, so "id|uid" is read under both names
        // but written only as "id"; failing that, the property name.
        if (outNames.Count == 0 || outNames[0].Length == 0)
        {
            outNames.Clear();
            foreach (var a in keyAttributes)
                if (a is JsonKeyAttribute && FirstName(a.Key) is { Length: > 0 } first) { outNames.Add(first); break; }
        }
        if (outNames.Count == 0) outNames.Add(Name);
        defaultOutNames = outNames.ToArray();

        var entity = Expression.Parameter(typeof(ZefEntity), "e");
        var typed = Expression.Convert(entity, property.DeclaringType);
        if (property.GetMethod is { IsPublic: true })
            getter = Expression.Lambda<Func<ZefEntity, object>>(
                Expression.Convert(Expression.Property(typed, property), typeof(object)), entity).Compile();
        // The compiled cast unboxes exactly: a boxed long given to an int property throws, as does
        // null for a non-nullable value type, so callers convert first.
        if (property.SetMethod is { IsPublic: true })
        {
            var value = Expression.Parameter(typeof(object), "v");
            setter = Expression.Lambda<Action<ZefEntity, object>>(
                Expression.Assign(Expression.Property(typed, property), Expression.Convert(value, Type)), entity, value).Compile();
        }
    }

    public object GetValue(ZefEntity entity) => getter?.Invoke(entity);

    public void SetValue(ZefEntity entity, object value)
    {
        if (setter == null) throw new InvalidOperationException("property " + Name + " has no public setter");
        setter(entity, value);
    }

    /// <summary>True when the JSON key names this property for reading.</summary>
    public bool MatchesRead(string key, ZefEntity entity)
    {
        if (string.Equals(Name, key, StringComparison.OrdinalIgnoreCase)) return true;
        foreach (var n in readNames)
            if (string.Equals(n, key, StringComparison.OrdinalIgnoreCase)) return true;
        var keyType = entity.getCustomAttributeJsonKey();
        var inType = entity.getCustomAttributeJsonKeyIn();
        if (keyType == null && inType == null) return false;
        // Starts from readNames, so the MaxNames limit covers both sets together.
        var extra = new List<string>(readNames);
        foreach (var a in keyAttributes)
            if ((keyType != null && keyType.IsInstanceOfType(a)) || (inType != null && inType.IsInstanceOfType(a)))
                AddNames(extra, a.Key);
        foreach (var n in extra)
            if (string.Equals(n, key, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The names to write under, by the first rule that gives a non-empty first name.</summary>
    public IReadOnlyList<string> OutNames(ZefEntity entity, Type callerOutType)
    {
        // Shortcut for the common case, which hands out the shared array without building a list.
        if (callerOutType == null && entity.getCustomAttributeJsonKeyOut() == null && entity.getCustomAttributeJsonKey() == null)
            return defaultOutNames;
        var names = new List<string>();
        if (TryNames(callerOutType, true, names)) return names;
        if (TryNames(entity.getCustomAttributeJsonKeyOut(), true, names)) return names;
        if (TryNames(entity.getCustomAttributeJsonKey(), false, names)) return names;
        return defaultOutNames;
    }

    /// <summary>
    /// Clears the list first, so names left by a failed rule cannot leak into the next one. With
    /// all false, only one leading name is taken.
    /// </summary>
    private bool TryNames(Type attributeType, bool all, List<string> names)
    {
        names.Clear();
        if (attributeType == null) return false;
        foreach (var a in keyAttributes)
        {
            if (!attributeType.IsInstanceOfType(a)) continue;
            if (all) AddNames(names, a.Key);
            else if (FirstName(a.Key) is { Length: > 0 } first) { names.Add(first); break; }
        }
        return names.Count > 0 && names[0].Length > 0;
    }

    /// <summary>
    /// Gives "a" for "a|b" and "" for "|b"; callers test for Length &gt; 0, so null and "" both
    /// move on to the next attribute.
    /// </summary>
    private static string FirstName(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        int bar = key.IndexOf('|');
        return bar < 0 ? key : key[..bar];
    }

    /// <summary>
    /// Empty pieces are kept, so "|b" adds "" and then "b", which is what the first-name tests rely
    /// on.
    /// </summary>
    private static void AddNames(List<string> into, string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        foreach (var n in key.Split('|'))
        {
            if (into.Count >= MaxNames) return;
            into.Add(n);
        }
    }
}
