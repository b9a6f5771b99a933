using System.Collections.Concurrent;
using System.Reflection;

namespace Shell.Platform;

/// <summary>
/// Component types by the name templates use. Types register themselves (or are registered by
/// their subsystem); a name that was never registered falls back to a component class of that
/// simple or full name with a public parameterless constructor, found once and remembered.
/// Class-wide, like the type system it stands in for.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Func<Component>> Factories = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<Component>> Discovered = new(StringComparer.Ordinal);

    public static void Register(string typeName, Func<Component> factory)
    {
        if (string.IsNullOrEmpty(typeName) || factory == null) throw new ArgumentException("A component type needs a name and a factory.");
        Factories[typeName] = factory;
    }

    public static void Register<T>() where T : Component, new() => Register(typeof(T).Name, static () => new T());

    public static bool IsKnown(string typeName) => Resolve(typeName) != null;

    /// <summary>A fresh component of that type name, or null when no such type exists.</summary>
    public static Component Create(string typeName)
    {
        var f = Resolve(typeName);
        return f?.Invoke();
    }

    /// <summary>Forgets registrations made by tests.</summary>
    public static void Reset()
    {
        Factories.Clear();
        Discovered.Clear();
    }

    private static Func<Component> Resolve(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        if (Factories.TryGetValue(typeName, out var f)) return f;
        return Discovered.GetOrAdd(typeName, Discover);
    }

    private static Func<Component> Discover(string typeName)
    {
        var matches = new List<Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)) continue;
                if (t.Name != typeName && t.FullName != typeName) continue;
                if (t.GetConstructor(Type.EmptyTypes) != null) matches.Add(t);
            }
        }
        if (matches.Count == 0) return null;
        matches.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        if (matches.Count > 1)
            EngineLog.Warn($"Template: the component name \"{typeName}\" fits {string.Join(", ", matches.Select(m => m.FullName))}; {matches[0].FullName} is used (register the name to choose)");
        var ctor = matches[0].GetConstructor(Type.EmptyTypes);
        return () => (Component)ctor.Invoke(null);
    }
}
