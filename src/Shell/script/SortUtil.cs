
using System.Globalization;
using System.Reflection;

namespace Shell.Script;

/// <summary>
/// Sorts script-visible lists by member names. A key is "[!][#][outer.]member": "!" sorts
/// descending, "#" compares texts by the Chinese culture rule ignoring symbols, "outer." reads the
/// member from a field of the element. The key array and the key index are class-wide while a sort runs.
/// </summary>
public static class SortUtil
{
    private static string[] keys;
    private static int keyIndex;
    private static readonly CompareInfo ChineseCompare = CultureInfo.GetCultureInfo("zh-cn").CompareInfo;

    public static List<T> Sort<T>(List<T> list, string[] keySpecs)
    {
        if (list == null) return null;
        if (list.Count == 0 || keySpecs == null || keySpecs.Length == 0) return list;
        keys = keySpecs;
        keyIndex = 0;
        list.Sort(Sort);
        return list;
    }

    public static T[] Sort<T>(T[] array, string[] keySpecs)
    {
        if (array == null || array.Length == 0 || keySpecs == null || keySpecs.Length == 0) return array;
        keys = keySpecs;
        keyIndex = 0;
        Array.Sort(array, Sort);
        return array;
    }

    /// <summary>Compares over all keys: the first key that does not tie decides.</summary>
    public static int Sort<T>(T a, T b)
    {
        var specs = keys;
        if (specs == null) return 0;
        try
        {
            for (keyIndex = 0; keyIndex < specs.Length; keyIndex++)
            {
                int r = Sort(a, b, specs[keyIndex]);
                if (r != 0) return r;
            }
            return 0;
        }
        finally
        {
            keyIndex = 0;
        }
    }

    public static int Sort<T>(T a, T b, string keySpec)
    {
        var key = Key.Parse(keySpec);
        object va = key.Read(a), vb = key.Read(b);
        switch (va)
        {
            // Compared as 64-bit values: the same order for ints, and no overflow for wide enumerations.
            case bool or int or long or Enum:
                return Sort(ToLong(va), ToLong(vb), key.Descending);
            case string sa:
            {
                var sb = vb as string;
                int r = key.Culture ? ChineseCompare.Compare(sa, sb, CompareOptions.IgnoreSymbols) : string.CompareOrdinal(sa, sb);
                return Math.Sign(r);
            }
            default:
                return 0;
        }
    }

    /// <summary>The integer value of a member; 0 for one that has none (a member of another kind on a mixed list).</summary>
    private static long ToLong(object v) => v switch
    {
        bool b => b ? 1 : 0,
        int i => i,
        long l => l,
        Enum e when Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64 => unchecked((long)Convert.ToUInt64(e)),
        Enum e => Convert.ToInt64(e),
        byte or sbyte or short or ushort or uint => Convert.ToInt64(v),
        _ => 0,
    };

    public static int Sort(int a, int b, bool descending) => a < b ? (descending ? 1 : -1) : a > b ? (descending ? -1 : 1) : 0;

    public static int Sort(long a, long b, bool descending) => a < b ? (descending ? 1 : -1) : a > b ? (descending ? -1 : 1) : 0;

    /// <summary>In place, largest first: a min-heap whose smallest element is moved to the end each round.</summary>
    public static void HeapSort(int[] array)
    {
        if (array == null || array.Length <= 1) return;
        int n = array.Length;
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown(array, i, n);
        for (int i = n - 1; i >= 1; i--)
        {
            (array[0], array[i]) = (array[i], array[0]);
            SiftDown(array, 0, i);
        }
    }

    private static void SiftDown(int[] a, int i, int n)
    {
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) return;
            int c = l + 1 < n && a[l + 1] < a[l] ? l + 1 : l;
            if (a[c] >= a[i]) return;
            (a[i], a[c]) = (a[c], a[i]);
            i = c;
        }
    }

    private readonly struct Key
    {
        public readonly bool Descending, Culture;
        public readonly string Outer, Member;

        private Key(bool descending, bool culture, string outer, string member)
        {
            Descending = descending;
            Culture = culture;
            Outer = outer;
            Member = member;
        }

        public static Key Parse(string text)
        {
            text ??= "";
            bool desc = false, culture = false;
            if (text.Contains('!')) { desc = true; text = text[1..]; }
            if (text.Contains('#')) { culture = true; text = text[1..]; }
            string outer = null;
            int dot = text.IndexOf('.');
            if (dot >= 0) { outer = text[..dot]; text = text[(dot + 1)..]; }
            return new Key(desc, culture, outer, text);
        }

        public object Read(object o)
        {
            if (o == null) return null;
            if (Outer != null)
            {
                var f = o.GetType().GetField(Outer, BindingFlags.Public | BindingFlags.Instance);
                if (f != null)
                {
                    o = f.GetValue(o);
                    if (o == null) return null;
                }
            }
            var t = o.GetType();
            var field = t.GetField(Member, BindingFlags.Public | BindingFlags.Instance);
            if (field != null) return field.GetValue(o);
            var prop = t.GetProperty(Member, BindingFlags.Public | BindingFlags.Instance);
            return prop != null && prop.GetIndexParameters().Length == 0 ? prop.GetValue(o) : null;
        }
    }
}
