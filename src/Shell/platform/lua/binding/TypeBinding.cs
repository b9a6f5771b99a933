/*
 * Holds the tables that describe one native type to scripts, keyed by member name, with instance
 * and class-wide members kept apart. Callable members map to lists of overloads that grow through
 * Add, and properties map to a getter and setter pair.
 */
namespace Shell.Platform.Lua;

/// <summary>What scripts see of one native type: its name, members, class-wide members and constructors.</summary>
public sealed class TypeBinding
{
    public string Name { get; }
    /// <summary>The native type of its objects; null for a type that has class-wide members only.</summary>
    public Type Type { get; }

    internal readonly Dictionary<string, List<Overload>> Methods = new();
    internal readonly Dictionary<string, List<Overload>> StaticMethods = new();
    internal readonly Dictionary<string, Accessor> Properties = new();
    internal readonly Dictionary<string, Accessor> StaticProperties = new();
    internal readonly List<Overload> Constructors = new();
    internal readonly Dictionary<string, NativeFn> MetaMethods = new();
    internal readonly Dictionary<string, long> Constants = new();
    internal NativeFn IndexGet, IndexSet;

    internal TypeBinding(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    public IEnumerable<string> MemberNames => Methods.Keys.Concat(Properties.Keys);
    public IEnumerable<string> ClassWideNames => StaticMethods.Keys.Concat(StaticProperties.Keys).Concat(Constants.Keys);
    /// <summary>
    /// An instance property hides a class-wide one of the same name; a name found in neither table
    /// gives false, not an error.
    /// </summary>
    public bool IsReadOnly(string property) => Properties.TryGetValue(property, out var a) ? a.Set == null
        : StaticProperties.TryGetValue(property, out var b) && b.Set == null;

    /// <summary>
    /// Forms keep the order they were added in, which is the order Dispatch tries them.
    /// </summary>
    internal static void Add(Dictionary<string, List<Overload>> into, string name, Overload o)
    {
        if (!into.TryGetValue(name, out var list)) into[name] = list = new List<Overload>();
        list.Add(o);
    }
}

/// <summary>
/// A null Set is what marks a property as read-only.
/// </summary>
internal sealed class Accessor
{
    public NativeFn Get;
    public NativeFn Set;
}
