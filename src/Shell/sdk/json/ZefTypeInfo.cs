using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Shell.Sdk;

/// <summary>What the mapping needs to know about one value type, worked out once per type.</summary>
internal sealed class ZefTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ZefTypeInfo> Cache = new();

    public Type Type { get; }
    public ZefValueKind Kind { get; }
    /// <summary>Element type of a list.</summary>
    public ZefTypeInfo Element { get; }
    /// <summary>Makes a new entity or list; null for other kinds or when there is no usable constructor.</summary>
    public Func<object> Create { get; }
    /// <summary>An entity whose fromJson is the stock one can be filled from a parsed object without re-serialising it.</summary>
    public bool MapsObjectsDirectly { get; }

    private ZefProperty[] properties;
    /// <summary>The declared properties of an entity type.</summary>
    public ZefProperty[] Properties => properties ??= ZefPropertyTable.Of(Type).Properties;

    private ZefTypeInfo(Type type)
    {
        Type = type;
        Kind = KindOf(type, out var element);
        if (element != null) Element = Of(element);
        if (Kind == ZefValueKind.Entity)
        {
            Create = Factory(type);
            var fromJson = type.GetMethod(nameof(ZefEntity.fromJson), new[] { typeof(string) });
            MapsObjectsDirectly = fromJson != null &&
                (fromJson.DeclaringType == typeof(ZefEntity) || fromJson.DeclaringType == typeof(ZefParam));
        }
        else if (Kind == ZefValueKind.List)
        {
            Create = Factory(typeof(List<>).MakeGenericType(element));
        }
    }

    public static ZefTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ZefTypeInfo(t));

    private static ZefValueKind KindOf(Type type, out Type element)
    {
        element = null;
        if (type == typeof(string)) return ZefValueKind.String;
        if (type == typeof(int)) return ZefValueKind.Int32;
        if (type == typeof(float)) return ZefValueKind.Single;
        if (type == typeof(double)) return ZefValueKind.Double;
        if (type == typeof(long)) return ZefValueKind.Int64;
        if (type == typeof(bool)) return ZefValueKind.Boolean;
        if (type.IsEnum) return ZefValueKind.Enum;
        if (typeof(ZefEntity).IsAssignableFrom(type)) return ZefValueKind.Entity;
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) ||
                def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            {
                element = type.GetGenericArguments()[0];
                return ZefValueKind.List;
            }
        }
        return ZefValueKind.Unsupported;
    }

    private static Func<object> Factory(Type type)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null) return null;
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
    }
}
