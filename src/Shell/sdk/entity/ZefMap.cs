/*
 * Stores entries in an array in insertion order and finds keys by scanning it, or through a
 * dictionary of positions once the map is large enough. Lookups and changes go through Find, and
 * new keys through Append, which relies on Find having missed. The array, count and index must
 * agree after each change, and the version number rises so that running enumerators notice. Null
 * keys are rejected with an exception. The class does no locking.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Shell.Sdk;

/// <summary>
/// A map with keys compared ordinally ignoring case that keeps its entries in the order they were
/// added; a replaced value keeps its place. An entity holds a handful of keys, so a short array
/// searched in order does the work; an index is added once a map grows past that.
/// </summary>
public sealed class ZefMap<TValue> : IDictionary<string, TValue>, IReadOnlyDictionary<string, TValue>
{
    /// <summary>
    /// Up to eight entries are scanned; the ninth builds the index. Removing entries does not drop
    /// the index again, only Clear does.
    /// </summary>
    private const int IndexFrom = 9;

    /// <summary>
    /// Slots 0 to count - 1 are in use without gaps; the slots after them hold default values.
    /// </summary>
    private KeyValuePair<string, TValue>[] entries;
    private int count;
    /// <summary>
    /// Null while keys are found by scanning; otherwise it holds each key's position in entries.
    /// </summary>
    private Dictionary<string, int> index;
    private int version;

    public ZefMap() => entries = [];

    public ZefMap(int capacity) => entries = capacity > 0 ? new KeyValuePair<string, TValue>[capacity] : [];

    public int Count => count;

    public bool IsReadOnly => false;

    public TValue this[string key]
    {
        get
        {
            int i = Find(key);
            if (i < 0) throw new KeyNotFoundException("the key '" + key + "' is not present");
            return entries[i].Value;
        }
        set
        {
            int i = Find(key);
            if (i >= 0)
            {
                // The first spelling of the key is kept: setting "UID" over "uid" changes the
                // value but still lists "uid".
                entries[i] = new KeyValuePair<string, TValue>(entries[i].Key, value);
                // Replacing a value also counts as a change, so setting a key inside a foreach
                // over the map makes the next step throw.
                version++;
            }
            else
            {
                Append(key, value);
            }
        }
    }

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out TValue value)
    {
        int i = Find(key);
        if (i < 0)
        {
            value = default;
            return false;
        }
        value = entries[i].Value;
        return true;
    }

    public bool ContainsKey(string key) => Find(key) >= 0;

    /// <summary>Adds the key when it is absent; false (and no change) when it is present.</summary>
    public bool TryAdd(string key, TValue value)
    {
        if (Find(key) >= 0) return false;
        Append(key, value);
        return true;
    }

    public void Add(string key, TValue value)
    {
        if (!TryAdd(key, value)) throw new ArgumentException("the key '" + key + "' is already present", nameof(key));
    }

    public bool Remove(string key) => Remove(key, out _);

    public bool Remove(string key, [MaybeNullWhen(false)] out TValue value)
    {
        int i = Find(key);
        if (i < 0)
        {
            value = default;
            return false;
        }
        value = entries[i].Value;
        count--;
        // The count is already lowered, so count - i is the number of entries behind the removed
        // one. Removing position 1 of 5 moves three entries down, and slot 4 is then cleared so it
        // holds no stale references.
        Array.Copy(entries, i + 1, entries, i, count - i);
        entries[count] = default;
        version++;
        // Entries behind the gap moved down by one, so their indexed positions are out of date. A
        // removal therefore costs time in proportion to the map's size.
        if (index != null) BuildIndex();
        return true;
    }

    public void Clear()
    {
        // The array is kept for reuse, while dropping the index returns the map to scanning.
        Array.Clear(entries, 0, count);
        count = 0;
        index = null;
        version++;
    }

    public ICollection<string> Keys
    {
        get
        {
            // A snapshot: later changes to the map do not show in it, and the caller cannot change
            // the map through it.
            var keys = new string[count];
            for (int i = 0; i < count; i++) keys[i] = entries[i].Key;
            return Array.AsReadOnly(keys);
        }
    }

    public ICollection<TValue> Values
    {
        get
        {
            var values = new TValue[count];
            for (int i = 0; i < count; i++) values[i] = entries[i].Value;
            return Array.AsReadOnly(values);
        }
    }

    IEnumerable<string> IReadOnlyDictionary<string, TValue>.Keys => Keys;
    IEnumerable<TValue> IReadOnlyDictionary<string, TValue>.Values => Values;

    void ICollection<KeyValuePair<string, TValue>>.Add(KeyValuePair<string, TValue> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<string, TValue>>.Contains(KeyValuePair<string, TValue> item) =>
        TryGetValue(item.Key, out var value) && EqualityComparer<TValue>.Default.Equals(value, item.Value);

    /// <summary>
    /// Removes only when the value matches too; a pair with the right key and another value leaves
    /// the map as it is.
    /// </summary>
    bool ICollection<KeyValuePair<string, TValue>>.Remove(KeyValuePair<string, TValue> item) =>
        ((ICollection<KeyValuePair<string, TValue>>)this).Contains(item) && Remove(item.Key);

    public void CopyTo(KeyValuePair<string, TValue>[] array, int arrayIndex) => Array.Copy(entries, 0, array, arrayIndex, count);

    /// <summary>
    /// Being a struct, it lets a foreach over the map itself run without allocating; through the
    /// interfaces it is boxed.
    /// </summary>
    public Enumerator GetEnumerator() => new(this);
    IEnumerator<KeyValuePair<string, TValue>> IEnumerable<KeyValuePair<string, TValue>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (index != null) return index.TryGetValue(key, out int at) ? at : -1;
        for (int i = 0; i < count; i++)
            if (string.Equals(entries[i].Key, key, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// The caller must have checked that the key is absent; otherwise a scanned map would hold it
    /// twice and an indexed one would throw.
    /// </summary>
    private void Append(string key, TValue value)
    {
        // An empty array grows to 4, then 8, then 16; one made with capacity 3 grows to 6.
        if (count == entries.Length) Array.Resize(ref entries, Math.Max(4, count * 2));
        entries[count] = new KeyValuePair<string, TValue>(key, value);
        // The new entry's position is the count before it is raised, so this must come before the
        // increment.
        if (index != null) index.Add(key, count);
        count++;
        version++;
        if (index == null && count >= IndexFrom) BuildIndex();
    }

    private void BuildIndex()
    {
        // The comparer must match the scan in Find, or keys would change identity once the map
        // reaches nine entries.
        index = new Dictionary<string, int>(count, StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < count; i++) index.Add(entries[i].Key, i);
    }

    /// <summary>Walks the entries in order; a change to the map during the walk stops it with an error.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<string, TValue>>
    {
        private readonly ZefMap<TValue> map;
        private readonly int version;
        private int next;

        internal Enumerator(ZefMap<TValue> map)
        {
            this.map = map;
            version = map.version;
            next = 0;
            Current = default;
        }

        public KeyValuePair<string, TValue> Current { get; private set; }
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            // Checked before the end test, so a change made after the last entry was read is still
            // reported.
            if (version != map.version) throw new InvalidOperationException("the map changed while it was walked");
            if (next >= map.count) return false;
            Current = map.entries[next++];
            return true;
        }

        public void Reset()
        {
            if (version != map.version) throw new InvalidOperationException("the map changed while it was walked");
            next = 0;
        }

        public readonly void Dispose() { }
    }
}
