/*
 * Scans by recursive descent: Scan starts Value, which calls Container, String, Literal or Number,
 * and Container calls Value again for each member. These methods take the index where their part
 * starts and return the index after it, or throw through Fail. Tokens are appended in document
 * order, a container before its contents and a key before its value, so {"a":[1,2]} gives object,
 * string, array, number, number. A container's Length, Next and Count are filled in once its end
 * is found. The token array is pooled and may be swapped while scanning, so callers must go on
 * with the one handed back by ref.
 */
using System.Buffers;

namespace Shell.Sdk;

/// <summary>
/// Checks a JSON text strictly (no comments, no trailing commas, nesting up to 64 deep, escapes and
/// surrogate pairs valid) and records its values as tokens into a caller's growing array, in one pass
/// over the characters.
/// </summary>
internal ref struct ZefJsonScanner
{
    /// <summary>
    /// The outermost container has depth 1, so 64 nested arrays pass and the 65th fails. The limit
    /// also bounds the recursion, since a stack overflow could not be caught.
    /// </summary>
    public const int MaxDepth = 64;

    // Characters that end the plain run of a string: the closing quote, an escape, a control character.
    private static readonly SearchValues<char> StringStops = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F");

    private readonly ReadOnlySpan<char> text;
    /// <summary>
    /// Found once for the whole text, so that String can skip its surrogate check when there are
    /// none.
    /// </summary>
    private readonly bool hasSurrogates;
    /// <summary>
    /// Add may replace this array, so a ref into it must not be held across a call that adds
    /// tokens.
    /// </summary>
    private ZefJsonToken[] tokens;
    /// <summary>
    /// Tokens in use, and so also the index the next one gets.
    /// </summary>
    private int count;

    private ZefJsonScanner(ReadOnlySpan<char> text, ZefJsonToken[] tokens)
    {
        this.text = text;
        this.tokens = tokens;
        hasSurrogates = text.IndexOfAnyInRange('\uD800', '\uDFFF') >= 0;
    }

    /// <summary>Scans the whole text as one JSON value; throws <see cref="FormatException"/> on anything else.</summary>
    public static int Scan(ReadOnlySpan<char> text, ref ZefJsonToken[] tokens)
    {
        var scanner = new ZefJsonScanner(text, tokens);
        try
        {
            int end = scanner.SkipSpace(0);
            if (end == text.Length) throw Fail("empty text", end);
            end = scanner.SkipSpace(scanner.Value(end, 0));
            if (end != text.Length) throw Fail("text after the JSON value", end);
            return scanner.count;
        }
        finally
        {
            // Runs on failure too: Add may already have returned the caller's array to the pool,
            // and the caller must not use or return that one again.
            tokens = scanner.tokens;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that each call site has a visible throw.
    /// The number is a character index into the text.
    /// </summary>
    private static FormatException Fail(string what, int at) => new(what + " at " + at);

    /// <summary>
    /// Skips only the four characters JSON counts as space; a no-break space, for one, is left to
    /// fail as an invalid value.
    /// </summary>
    private int SkipSpace(int i)
    {
        while (i < text.Length && text[i] is ' ' or '\t' or '\n' or '\r') i++;
        return i;
    }

    /// <summary>
    /// Appends a token and returns its index. The starting array must not be empty, since it grows
    /// by doubling, and must come from the shared pool, since it is returned there.
    /// </summary>
    private int Add(ZefJsonKind kind, int start, int length)
    {
        if (count == tokens.Length)
        {
            var bigger = ArrayPool<ZefJsonToken>.Shared.Rent(tokens.Length * 2);
            tokens.AsSpan(0, count).CopyTo(bigger);
            ArrayPool<ZefJsonToken>.Shared.Return(tokens);
            tokens = bigger;
        }
        // A rented array may hold old data, so the fields are set here even where the value is
        // zero or false.
        ref var t = ref tokens[count];
        t.Kind = kind;
        t.Escaped = false;
        t.Start = start;
        t.Length = length;
        // Right for a scalar, whose follower is the next token; Container overwrites it to point
        // past its contents.
        t.Next = count + 1;
        t.Count = 0;
        return count++;
    }

    /// <summary>Scans the value at i (no space before it); returns the index after it.</summary>
    private int Value(int i, int depth)
    {
        if (i >= text.Length) throw Fail("a value is missing", i);
        switch (text[i])
        {
            case '{': return Container(i, depth + 1, ZefJsonKind.Object);
            case '[': return Container(i, depth + 1, ZefJsonKind.Array);
            case '"': return String(i);
            case 't': return Literal(i, "true", ZefJsonKind.True);
            case 'f': return Literal(i, "false", ZefJsonKind.False);
            case 'n': return Literal(i, "null", ZefJsonKind.Null);
            // Whatever starts no other kind of value ends up here, and Number rejects it unless it
            // is a minus or a digit.
            default: return Number(i);
        }
    }

    private int Container(int start, int depth, ZefJsonKind kind)
    {
        if (depth > MaxDepth) throw Fail("nesting deeper than " + MaxDepth, start);
        // Keeps the index and not a ref, because adding the contents may move the tokens to
        // another array.
        int self = Add(kind, start, 0);
        char close = kind == ZefJsonKind.Object ? '}' : ']';
        int items = 0;
        int i = SkipSpace(start + 1);
        // Emptiness is settled before the loop, so a closing bracket after a comma is never
        // accepted: in [1,] the scan expects a value at the bracket and fails.
        if (i < text.Length && text[i] == close)
        {
            i++;
        }
        else
        {
            while (true)
            {
                if (kind == ZefJsonKind.Object)
                {
                    if (i >= text.Length || text[i] != '"') throw Fail("an object key is missing", i);
                    // The key becomes a string token of its own, just before the token of its
                    // value.
                    i = SkipSpace(String(i));
                    if (i >= text.Length || text[i] != ':') throw Fail("':' is missing", i);
                    i = SkipSpace(i + 1);
                }
                i = SkipSpace(Value(i, depth));
                // Counts a key and its value as one item, so {"a":1,"b":2} has Count 2 but four
                // tokens inside.
                items++;
                if (i >= text.Length) throw Fail("the text ends inside a container", i);
                if (text[i] == close) { i++; break; }
                if (text[i] != ',') throw Fail("',' or '" + close + "' is missing", i);
                i = SkipSpace(i + 1);
            }
        }
        ref var t = ref tokens[self];
        t.Length = i - start;
        // The count is now one past the last token inside, which lets a reader step over the whole
        // container at once.
        t.Next = count;
        t.Count = items;
        return i;
    }

    private int Literal(int start, string word, ZefJsonKind kind)
    {
        // Only the prefix is compared. For "truex" the literal passes, and the caller then fails
        // on the x.
        if (!text[start..].StartsWith(word, StringComparison.Ordinal)) throw Fail("an invalid literal", start);
        Add(kind, start, word.Length);
        return start + word.Length;
    }

    /// <summary>-? (0 | [1-9][0-9]*) (. [0-9]+)? ([eE] [+-]? [0-9]+)?</summary>
    private int Number(int start)
    {
        int i = start;
        if (i < text.Length && text[i] == '-') i++;
        if (i >= text.Length || !char.IsAsciiDigit(text[i])) throw Fail("an invalid value", start);
        // A leading zero stands alone: in "01" the number ends after the 0, and the caller fails
        // on the 1.
        if (text[i] == '0') i++;
        else i = Digits(i);
        if (i < text.Length && text[i] == '.')
        {
            if (i + 1 >= text.Length || !char.IsAsciiDigit(text[i + 1])) throw Fail("a digit is missing after '.'", i);
            i = Digits(i + 1);
        }
        if (i < text.Length && text[i] is 'e' or 'E')
        {
            i++;
            if (i < text.Length && text[i] is '+' or '-') i++;
            if (i >= text.Length || !char.IsAsciiDigit(text[i])) throw Fail("a digit is missing in the exponent", i);
            i = Digits(i);
        }
        Add(ZefJsonKind.Number, start, i - start);
        return i;
    }

    /// <summary>
    /// Returns i unchanged when no digit is there, so callers check the first digit themselves.
    /// </summary>
    private int Digits(int i)
    {
        while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
        return i;
    }

    /// <summary>
    /// The token covers both quotes, so "ab" has Length 4.
    /// </summary>
    private int String(int start)
    {
        int self = Add(ZefJsonKind.String, start, 0);
        bool escaped = false;
        int i = start + 1;
        while (true)
        {
            // Jumps over the plain run to the next character that matters, not testing each one
            // here.
            int stop = text[i..].IndexOfAny(StringStops);
            if (stop < 0) throw Fail("a string is not closed", start);
            i += stop;
            char c = text[i];
            if (c == '"') break;
            if (c != '\\') throw Fail("a control character in a string", i);
            escaped = true;
            // Continues behind the whole escape, so the quote in \" does not close the string.
            i = Escape(i);
        }
        i++;
        // An unpaired surrogate written as a raw character is not rejected, unlike one written as
        // an escape; its token is marked Escaped instead. The range leaves out the quotes.
        if (!escaped && hasSurrogates && HasLoneSurrogate(text[(start + 1)..(i - 1)])) escaped = true;
        ref var t = ref tokens[self];
        t.Escaped = escaped;
        t.Length = i - start;
        return i;
    }

    /// <summary>Checks the escape at i (a backslash); returns the index after it.</summary>
    private int Escape(int i)
    {
        if (i + 1 >= text.Length) throw Fail("a string is not closed", i);
        switch (text[i + 1])
        {
            case '"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't':
                return i + 2;
            case 'u':
                int unit = Hex4(i + 2);
                if (char.IsLowSurrogate((char)unit)) throw Fail("a lone low surrogate escape", i);
                if (!char.IsHighSurrogate((char)unit)) return i + 6;
                // The bounds are tested before the characters are read; Hex4 does its own check
                // for the last four digits.
                if (i + 7 >= text.Length || text[i + 6] != '\\' || text[i + 7] != 'u' || !char.IsLowSurrogate((char)Hex4(i + 8)))
                    throw Fail("a high surrogate escape without its low half", i);
                return i + 12;
            default:
                throw Fail("an invalid escape", i);
        }
    }

    private int Hex4(int i)
    {
        if (i + 4 > text.Length) throw Fail("a \\u escape is cut short", i);
        int unit = 0;
        for (int k = i; k < i + 4; k++)
        {
            int d = HexDigit(text[k]);
            if (d < 0) throw Fail("a \\u escape with a non-hex digit", k);
            // Each digit shifts the earlier ones by 16: "0041" runs through 0, 0, 4 and ends at
            // 65.
            unit = unit * 16 + d;
        }
        return unit;
    }

    /// <summary>
    /// Returns -1 for a non-hex character, because 0 is a valid digit.
    /// </summary>
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    internal static bool HasLoneSurrogate(ReadOnlySpan<char> s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // A high half directly followed by a low half is a pair, and the extra step skips the
            // low one; a surrogate met in another position is alone.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }
}
