namespace Shell.Sdk;

internal enum ZefJsonKind : byte
{
    Null,
    False,
    True,
    Number,
    String,
    Array,
    Object,
}

/// <summary>
/// One value (or object key) of a scanned JSON text, in document order. An object's members follow it
/// as key, value, key, value; an array's elements follow it; <see cref="Next"/> steps over a whole value.
/// </summary>
internal struct ZefJsonToken
{
    public ZefJsonKind Kind;
    /// <summary>A string whose characters need decoding: escapes, or a lone surrogate that reads as U+FFFD.</summary>
    public bool Escaped;
    /// <summary>Where the value is written in the text: strings with their quotes, containers with their brackets.</summary>
    public int Start;
    public int Length;
    /// <summary>Index of the token after this value and everything inside it.</summary>
    public int Next;
    /// <summary>Members of an object, elements of an array.</summary>
    public int Count;
}
