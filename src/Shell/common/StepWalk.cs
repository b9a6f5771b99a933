#nullable enable
namespace Shell.Common;

/// <summary>
/// Walks a map in its own order beside a list that mostly names the same keys in that order (file lists
/// of one release, a size table filled from the list before it): a key's entry is taken from the walk when
/// it is one of the next few entries, and the walk goes on after it; otherwise the caller looks it up. Which
/// entry is found never depends on the walk, only how fast.
/// </summary>
public struct StepWalk<T>
{
    private const int Ahead = 8;
    private Dictionary<string, T>.Enumerator walk;
    private bool more;

    /// <summary>A walk over <paramref name="map"/>; over nothing when it is null.</summary>
    public StepWalk(Dictionary<string, T>? map)
    {
        walk = map?.GetEnumerator() ?? default;
        more = map != null && walk.MoveNext();
    }

    /// <summary>The entry whose key is this very string, when the walk is about to reach it.</summary>
    public bool TryNext(string key, out T value)
    {
        if (more)
        {
            var probe = walk;
            for (int i = 0; i < Ahead; i++)
            {
                if (ReferenceEquals(probe.Current.Key, key)) return Take(ref probe, out _, out value);
                if (!probe.MoveNext()) break;
            }
        }
        value = default!;
        return false;
    }

    /// <summary>The entry whose key reads as <paramref name="key"/>, when the walk is about to reach it.</summary>
    public bool TryNext(ReadOnlySpan<char> key, out string found, out T value)
    {
        if (more)
        {
            var probe = walk;
            for (int i = 0; i < Ahead; i++)
            {
                if (key.SequenceEqual(probe.Current.Key)) return Take(ref probe, out found, out value);
                if (!probe.MoveNext()) break;
            }
        }
        found = null!;
        value = default!;
        return false;
    }

    private bool Take(ref Dictionary<string, T>.Enumerator at, out string key, out T value)
    {
        (key, value) = at.Current;
        walk = at;
        more = walk.MoveNext();
        return true;
    }
}
