using System.Collections.Concurrent;
using System.Reflection;

namespace Shell.Sdk;

/// <summary>
/// The declared properties of one entity type in declaration order (base types first), built once
/// per type so mapping a key never goes back to reflection.
/// </summary>
internal sealed class ZefPropertyTable
{
    private static readonly ConcurrentDictionary<Type, ZefPropertyTable> Cache = new();

    private readonly Dictionary<string, ZefProperty> byExactName = new(StringComparer.Ordinal);

    public ZefProperty[] Properties { get; }

    private ZefPropertyTable(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var list = new List<ZefProperty>();
        foreach (var t in chain)
        {
            var declared = t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(p => p.Name != "Item" && p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true })
                .OrderBy(p => p.MetadataToken);
            foreach (var p in declared)
            {
                // A redeclared (new) property hides the base one of the same name.
                list.RemoveAll(x => x.Name == p.Name);
                list.Add(new ZefProperty(p));
            }
        }
        Properties = list.ToArray();
        foreach (var p in Properties) byExactName.TryAdd(p.Name, p);
    }

    public static ZefPropertyTable Of(Type type) => Cache.GetOrAdd(type, static t => new ZefPropertyTable(t));

    public bool TryGetExact(string name, out ZefProperty property) => byExactName.TryGetValue(name, out property);
}
