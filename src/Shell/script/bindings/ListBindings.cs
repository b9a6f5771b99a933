/*
 * Describes a native list to Lua once and reuses that description for several element types. Bind,
 * queued by Register at module load, calls BindList for strings and vectors; BindList is internal
 * because MapBindings uses it too. It returns the class builder, so a caller can chain entries
 * that suit a single element type.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Shell.Platform.Lua;

namespace Shell.Script;

/// <summary>Lists of texts and of 3D vectors with their list operations; list[i] is 0-based like the native list.</summary>
internal static class ListBindings
{
    [ModuleInitializer]
    internal static void Register() => BindingCatalog.Add(Bind);

    private static void Bind(BindingSet b)
    {
        // Sort is added for strings alone: Vector3 has no natural order to sort by. Ordinal
        // comparison goes by character code, so "B" comes before "a" whatever the machine's
        // culture.
        BindList<string>(b, "List_String").Do("Sort", l => l.Sort(StringComparer.Ordinal));
        BindList<Vector3>(b, "List_Vector3");
    }

    /// <summary>
    /// __len returns Count, so a script loop runs from 0 to #list - 1; with two items, index 2
    /// makes the native list throw.
    /// </summary>
    internal static ClassBuilder<List<T>> BindList<T>(BindingSet b, string name) =>
        b.Class<List<T>>(name)
            .Ctor(Overloads.Func(() => new List<T>()))
            .Ctor(Overloads.Func<int, List<T>>(capacity => new List<T>(capacity)))
            .Ctor(Overloads.Func<T[], List<T>>(items => new List<T>(items)))
            .Prop("Count", l => l.Count)
            .Prop("Capacity", l => l.Capacity, (l, v) => l.Capacity = v)
            .Do<T>("Add", (l, v) => l.Add(v))
            .Do<List<T>>("AddRange", (l, v) => l.AddRange(v))
            .Do<int, T>("Insert", (l, i, v) => l.Insert(i, v))
            .Fn<T, bool>("Remove", (l, v) => l.Remove(v))
            .Do<int>("RemoveAt", (l, i) => l.RemoveAt(i))
            .Do<int, int>("RemoveRange", (l, i, n) => l.RemoveRange(i, n))
            .Do("Clear", l => l.Clear())
            .Fn<T, bool>("Contains", (l, v) => l.Contains(v))
            .Fn<T, int>("IndexOf", (l, v) => l.IndexOf(v))
            .Fn<T, int>("LastIndexOf", (l, v) => l.LastIndexOf(v))
            .Do("Reverse", l => l.Reverse())
            .Fn<int, T>("get_Item", (l, i) => l[i])
            .Do<int, T>("set_Item", (l, i, v) => l[i] = v)
            .Fn<int, int, List<T>>("GetRange", (l, i, n) => l.GetRange(i, n))
            .Meta("__len", s => { s.Push(s.SelfOf<List<T>>(1).Count); return 1; })
            .Indexer(
                s => { s.Push(s.SelfOf<List<T>>(1)[s.ToInt(2)]); return 1; },
                s => { s.SelfOf<List<T>>(1)[s.ToInt(2)] = s.To<T>(3); return 0; });
}
