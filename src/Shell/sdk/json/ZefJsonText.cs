using System.Buffers;
using System.Globalization;

namespace Shell.Sdk;

/// <summary>
/// A JSON text scanned into tokens, with the views the mapping takes of a value: its kind, its text
/// (numbers exactly as written), its numeric and boolean value, its compact JSON. Value texts are cut
/// from the source only when asked for; short ones repeat often (keys, flags, small numbers) and are
/// made once per text. The token and string tables are pooled and go back on <see cref="Dispose"/>.
/// </summary>
internal sealed class ZefJsonText : IDisposable
{
    private const int CacheSlots = 64;
    private const int CachedLength = 16;

    private readonly string source;
    private ZefJsonToken[] tokens;
    private string[] cache;

    private ZefJsonText(string source, ZefJsonToken[] tokens)
    {
        this.source = source;
        this.tokens = tokens;
        cache = ArrayPool<string>.Shared.Rent(CacheSlots);
    }

    /// <summary>The scanned text, or null when it is not one well-formed JSON value (logged).</summary>
    public static ZefJsonText Parse(string text)
    {
        if (text == null) return null;
        var tokens = ArrayPool<ZefJsonToken>.Shared.Rent(Math.Clamp(text.Length / 4, 16, 1 << 16));
        try
        {
            ZefJsonScanner.Scan(text, ref tokens);
            return new ZefJsonText(text, tokens);
        }
        catch (FormatException e)
        {
            ArrayPool<ZefJsonToken>.Shared.Return(tokens);
            ZefJsonImpl.LogErr("ZefJson parse err (" + text.Length + " chars): " + e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        if (tokens != null) ArrayPool<ZefJsonToken>.Shared.Return(tokens);
        if (cache != null) ArrayPool<string>.Shared.Return(cache, clearArray: true);
        tokens = null;
        cache = null;
    }

    public const int Root = 0;

    public ZefJsonKind Kind(int i) => tokens[i].Kind;
    public int Next(int i) => tokens[i].Next;
    public int Count(int i) => tokens[i].Count;
    public bool IsContainer(int i) => tokens[i].Kind >= ZefJsonKind.Array;

    /// <summary>The value's plain text: a string's characters, a number as written, "true"/"false"; containers and null give "".</summary>
    public string Text(int i)
    {
        ref var t = ref tokens[i];
        switch (t.Kind)
        {
            case ZefJsonKind.String:
                return t.Escaped ? Decode(source.AsSpan(t.Start + 1, t.Length - 2)) : Cached(t.Start + 1, t.Length - 2);
            case ZefJsonKind.Number: return Cached(t.Start, t.Length);
            case ZefJsonKind.True: return "true";
            case ZefJsonKind.False: return "false";
            default: return "";
        }
    }

    /// <summary>The value's plain text as characters, made into a string only when it has escapes.</summary>
    private ReadOnlySpan<char> Chars(int i)
    {
        ref var t = ref tokens[i];
        switch (t.Kind)
        {
            case ZefJsonKind.String:
                return t.Escaped ? Text(i) : source.AsSpan(t.Start + 1, t.Length - 2);
            case ZefJsonKind.Number: return source.AsSpan(t.Start, t.Length);
            default: return Text(i);
        }
    }

    /// <summary>Compact JSON of the value, written as the tree writer writes it.</summary>
    public string Json(int i)
    {
        ref var t = ref tokens[i];
        if (t.Kind == ZefJsonKind.Null) return "null";
        ZefJsonNodes.TryParse(source.Substring(t.Start, t.Length), out var node);
        return ZefJsonNodes.ToText(node);
    }

    /// <summary>Numbers and numeric texts give their value; anything else 0.</summary>
    public double AsDouble(int i)
    {
        var kind = tokens[i].Kind;
        if (kind != ZefJsonKind.Number && kind != ZefJsonKind.String) return 0;
        return double.TryParse(Chars(i), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
    }

    public int AsInt(int i) => (int)AsDouble(i);

    public long AsLong(int i) =>
        long.TryParse(Chars(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0L;

    public bool AsBool(int i)
    {
        switch (tokens[i].Kind)
        {
            case ZefJsonKind.True: return true;
            case ZefJsonKind.String:
                var s = Chars(i);
                return s.SequenceEqual("1") || s.Equals("true", StringComparison.OrdinalIgnoreCase);
            case ZefJsonKind.Number: return AsInt(i) == 1;
            default: return false;
        }
    }

    /// <summary>True when two string tokens hold the same characters.</summary>
    public bool SameText(int a, int b)
    {
        ref var x = ref tokens[a];
        ref var y = ref tokens[b];
        if (!x.Escaped && !y.Escaped)
            return x.Length == y.Length && source.AsSpan(x.Start, x.Length).SequenceEqual(source.AsSpan(y.Start, y.Length));
        return string.Equals(Text(a), Text(b), StringComparison.Ordinal);
    }

    /// <summary>
    /// An object's members as (key, value) token pairs in document order, one per key: a key written
    /// again keeps its first place and takes its last value, as a JSON object keeps one value per key.
    /// </summary>
    public MemberEnumerator Members(int obj) => new(this, obj);

    public struct MemberEnumerator
    {
        // Up to this many members, repeated keys are found by comparing pairs; beyond, through a table.
        private const int PairwiseUpTo = 32;

        private readonly ZefJsonText doc;
        private readonly int first;
        private readonly Dictionary<string, int> lastValue;
        private readonly HashSet<string> seen;
        private readonly bool repeats;
        private int nextKey;
        private int remaining;

        internal MemberEnumerator(ZefJsonText doc, int obj)
        {
            this.doc = doc;
            first = obj + 1;
            nextKey = first;
            remaining = doc.tokens[obj].Count;
            Current = default;
            lastValue = null;
            seen = null;
            repeats = false;
            if (remaining <= 1) return;
            if (remaining <= PairwiseUpTo)
            {
                repeats = doc.HasRepeatedKey(obj);
            }
            else
            {
                var last = new Dictionary<string, int>(remaining, StringComparer.Ordinal);
                for (int k = first, m = 0; m < remaining; k = doc.tokens[k + 1].Next, m++) last[doc.Text(k)] = k + 1;
                if (last.Count == remaining) return;
                lastValue = last;
                seen = new HashSet<string>(StringComparer.Ordinal);
            }
        }

        public (int Key, int Value) Current { get; private set; }

        public readonly MemberEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            var tokens = doc.tokens;
            while (remaining > 0)
            {
                int k = nextKey, v = k + 1;
                nextKey = tokens[v].Next;
                remaining--;
                if (lastValue != null)
                {
                    var key = doc.Text(k);
                    if (!seen.Add(key)) continue;
                    v = lastValue[key];
                }
                else if (repeats)
                {
                    if (WrittenBefore(k)) continue;
                    for (int l = nextKey, r = remaining; r > 0; l = tokens[l + 1].Next, r--)
                        if (doc.SameText(l, k)) v = l + 1;
                }
                Current = (k, v);
                return true;
            }
            return false;
        }

        private readonly bool WrittenBefore(int key)
        {
            for (int e = first; e != key; e = doc.tokens[e + 1].Next)
                if (doc.SameText(e, key)) return true;
            return false;
        }
    }

    /// <summary>True when a key of the object (of at most 32 members) is written more than once.</summary>
    private bool HasRepeatedKey(int obj)
    {
        Span<int> keys = stackalloc int[32];
        int n = tokens[obj].Count;
        for (int k = obj + 1, m = 0; m < n; k = tokens[k + 1].Next, m++) keys[m] = k;
        for (int a = 1; a < n; a++)
        {
            ref var key = ref tokens[keys[a]];
            for (int b = 0; b < a; b++)
            {
                ref var other = ref tokens[keys[b]];
                // Raw lengths tell keys apart only when neither has escapes.
                if ((other.Length == key.Length || key.Escaped || other.Escaped) && SameText(keys[a], keys[b])) return true;
            }
        }
        return false;
    }

    /// <summary>Scalar members of an object and the rest (objects and arrays), to size the maps that take them.</summary>
    public (int Scalars, int Containers) MemberKinds(int obj)
    {
        int scalars = 0, containers = 0;
        int k = obj + 1;
        for (int m = 0; m < tokens[obj].Count; m++)
        {
            int v = k + 1;
            if (IsContainer(v)) containers++;
            else if (tokens[v].Kind != ZefJsonKind.Null) scalars++;
            k = tokens[v].Next;
        }
        return (scalars, containers);
    }

    private string Cached(int start, int length)
    {
        if (length == 0) return "";
        var chars = source.AsSpan(start, length);
        if (length > CachedLength) return new string(chars);
        uint h = (uint)length;
        foreach (char c in chars) h = (h ^ c) * 16777619u;
        ref var slot = ref cache[(int)(h % CacheSlots)];
        if (slot != null && chars.SequenceEqual(slot)) return slot;
        return slot = new string(chars);
    }

    /// <summary>A string's characters with escapes resolved and lone surrogates read as U+FFFD.</summary>
    private static string Decode(ReadOnlySpan<char> raw)
    {
        char[] rented = null;
        Span<char> buffer = raw.Length <= 256 ? stackalloc char[raw.Length] : (rented = ArrayPool<char>.Shared.Rent(raw.Length));
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c == '\\')
            {
                char e = raw[++i];
                switch (e)
                {
                    case 'b': c = '\b'; break;
                    case 'f': c = '\f'; break;
                    case 'n': c = '\n'; break;
                    case 'r': c = '\r'; break;
                    case 't': c = '\t'; break;
                    case 'u':
                        c = (char)int.Parse(raw.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                        i += 4;
                        break;
                    default: c = e; break;
                }
                buffer[n++] = c;
            }
            else if (char.IsHighSurrogate(c) && i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
            {
                buffer[n++] = c;
                buffer[n++] = raw[++i];
            }
            else
            {
                buffer[n++] = char.IsSurrogate(c) ? '\uFFFD' : c;
            }
        }
        var text = new string(buffer[..n]);
        if (rented != null) ArrayPool<char>.Shared.Return(rented);
        return text;
    }
}
