using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Shell.Platform;

/// <summary>
/// After a field-by-field copy of a component: references to objects of the copied tree move to their
/// copies, and lists and arrays are copied, so the copy does not write into the original's.
/// </summary>
internal static class CopiedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Remap(Component copy, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields.GetOrAdd(copy.GetType(), FieldsOf))
        {
            var value = f.GetValue(copy);
            var moved = value switch
            {
                EngineObject e => map.TryGetValue(e, out var to) ? to : e,
                IFreshOnCopy fresh => fresh.FreshCopy(),
                Array a => CopyArray(a, map),
                IList list when list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>) => CopyList(list, map),
                _ => value,
            };
            if (!ReferenceEquals(moved, value)) f.SetValue(copy, moved);
        }
    }

    private static object Moved(object item, IReadOnlyDictionary<EngineObject, EngineObject> map) =>
        item is EngineObject e && map.TryGetValue(e, out var to) ? to : item;

    private static Array CopyArray(Array a, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        var c = (Array)a.Clone();
        if (!a.GetType().GetElementType()!.IsValueType && a.Rank == 1)
            for (int i = 0; i < c.Length; i++) c.SetValue(Moved(c.GetValue(i), map), i);
        return c;
    }

    private static IList CopyList(IList list, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        var c = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
        foreach (var item in list) c.Add(Moved(item, map));
        return c;
    }

    /// <summary>Instance fields declared below <see cref="Component"/> (its own state is reset by the copy).</summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        var result = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType || f.FieldType.IsArray) result.Add(f);
        return result.ToArray();
    }
}

/// <summary>
/// A field value that a copied component must not share with the original and that starts empty on the
/// copy (listeners added at run time belong to the object they were added to).
/// </summary>
public interface IFreshOnCopy
{
    object FreshCopy();
}
