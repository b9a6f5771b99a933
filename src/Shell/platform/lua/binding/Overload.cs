namespace Shell.Platform.Lua;

/// <summary>One callable form of a member: how many arguments, whether they fit, and the call.</summary>
public sealed class Overload
{
    /// <summary>Number of stack arguments (the receiver included); -1 takes any number.</summary>
    public int Arity { get; }
    public Func<LuaStack, bool> Matches { get; }
    public NativeFn Invoke { get; }
    public int Results { get; }
    /// <summary>A hand-written form: it may read the stack's top, so its arguments are fitted to its count.</summary>
    public bool ReadsTop { get; private init; }

    public Overload(int arity, Func<LuaStack, bool> matches, NativeFn invoke, int results)
    {
        Arity = arity;
        Matches = matches;
        Invoke = invoke;
        Results = results;
    }

    /// <summary>A hand-written form that reads the stack itself.</summary>
    public static Overload Raw(NativeFn fn, int results = 1, int arity = -1) => new(arity, static _ => true, fn, results) { ReadsTop = true };

    /// <summary>The argument count to fit calls to: every form's own, where one is shared and some form
    /// needs it (several forms are chosen by the count; a hand-written one may read the top); else -1.</summary>
    internal static int FittedArity(IReadOnlyList<Overload> forms)
    {
        int n = forms[0].Arity;
        for (int i = 1; i < forms.Count; i++)
            if (forms[i].Arity != n) return -1;
        // A single typed form reads its arguments by position: missing ones read as nil, extra ones are never read.
        return forms.Count == 1 && !forms[0].ReadsTop ? -1 : n;
    }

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
