namespace Shell.Platform.Lua;

/// <summary>One callable form of a member: how many arguments, whether they fit, and the call.</summary>
public sealed class Overload
{
    /// <summary>Number of stack arguments (the receiver included); -1 takes any number.</summary>
    public int Arity { get; }
    public Func<LuaStack, bool> Matches { get; }
    public NativeFn Invoke { get; }
    public int Results { get; }

    public Overload(int arity, Func<LuaStack, bool> matches, NativeFn invoke, int results)
    {
        Arity = arity;
        Matches = matches;
        Invoke = invoke;
        Results = results;
    }

    /// <summary>A hand-written form that reads the stack itself.</summary>
    public static Overload Raw(NativeFn fn, int results = 1, int arity = -1) => new(arity, static _ => true, fn, results);

    /// <summary>One native function choosing among forms by argument count, then by argument types.</summary>
    internal static NativeFn Dispatch(string name, IReadOnlyList<Overload> forms)
    {
        if (forms.Count == 1) return forms[0].Invoke;
        var list = forms.ToArray();
        return s =>
        {
            int n = s.Top;
            for (int k = 0; k < list.Length; k++)
            {
                var o = list[k];
                if ((o.Arity == n || o.Arity < 0) && o.Matches(s)) return o.Invoke(s);
            }
            throw new ArgumentException($"no form of {name} takes these {n} arguments");
        };
    }
}
