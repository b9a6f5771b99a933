using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Shell.Boot;

/// <summary>The tab-separated file list: path, CRC text and optional size in KiB units.</summary>
public static class FileList
{
    /// <summary>
    /// Reads a list into a new map (later duplicates win); sizes go into the shared size table.
    /// A path that could leave the update directory is logged, reported and skipped. When
    /// <paramref name="shareWith"/> (a list read earlier) holds a path, the new map keeps that list's path
    /// string, and its CRC string when the CRC is the same, instead of a copy of its own.
    /// </summary>
    public static Dictionary<string, string> Parse(string text, Dictionary<string, int> sizes, string listName, int reportCode,
        Dictionary<string, string> shareWith = null)
    {
        if (string.IsNullOrEmpty(text)) return new Dictionary<string, string>(StringComparer.Ordinal);
        // Lines and fields are read as spans of the text: only the path and the CRC become strings, and
        // the maps are sized once from the line count rather than grown by doubling.
        var all = text.AsSpan();
        int lines = all.Count('\n') + 1;
        var map = new Dictionary<string, string>(lines, StringComparer.Ordinal);
        sizes?.EnsureCapacity(Math.Max(sizes.Count, lines));
        Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> known = default;
        bool sharing = shareWith != null && shareWith.Count > 0 && shareWith.TryGetAlternateLookup(out known);
        // Lists of one release mostly name their files in the same order: the earlier list, and the size
        // table it filled, are walked beside this one and looked up only where the two part.
        var knownInOrder = new StepWalk<string>(sharing ? shareWith : null);
        var sizesInOrder = new StepWalk<int>(sharing ? sizes : null);
        List<(string, int)> newSizes = null;
        Span<ulong> lengths = stackalloc ulong[SafePath.MaxLength / 64 + 1];
        foreach (var range in all.SplitAny('\r', '\n'))
        {
            var line = all[range];
            int tab = line.IndexOf('\t');
            if (tab < 0) continue;
            var rest = line[(tab + 1)..];
            int second = rest.IndexOf('\t');
            var crcSpan = second < 0 ? rest : rest[..second];
            var sizeText = second < 0 ? default : rest[(second + 1)..];
            if (sizeText.Contains('\t')) continue;
            var pathSpan = line[..tab];
            string path, crc = null;
            if (!knownInOrder.TryNext(pathSpan, out var knownPath, out var knownCrc) && sharing)
                known.TryGetValue(pathSpan, out knownPath, out knownCrc);
            if (knownPath != null)
            {
                path = knownPath;
                if (crcSpan.SequenceEqual(knownCrc)) crc = knownCrc;
            }
            else path = pathSpan.ToString();
            // A path that leaves the directory, or names a file the update directory keeps for itself, is refused alike.
            if (!SafePath.IsSafeRelative(path) || UpdateDirectory.IsControlName(path))
            {
                Refuse(listName, path, reportCode, "");
                continue;
            }
            map[path] = crc ?? crcSpan.ToString();
            lengths[path.Length >> 6] |= 1UL << (path.Length & 63);
            if (second >= 0)
            {
                if (int.TryParse(sizeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var size))
                {
                    if (!sharing) sizes[path] = size;
                    // A shared path mostly keeps the size the earlier list gave it.
                    else if (knownPath == null || !sizesInOrder.TryNext(path, out var had) || had != size)
                        SetSizeBesideWalk(sizes, path, size, ref newSizes);
                }
                else
                    FirstUtil.WriteLog("[resource]bad size in {0}: {1}", listName, line.ToString());
            }
        }
        if (newSizes != null)
            foreach (var (path, size) in newSizes) sizes[path] = size;
        DropFoldersOfOthers(map, lengths, listName, reportCode);
        return map;
    }

    /// <summary>
    /// A size set while the size table is being walked: a path it holds is set in place, a new one is
    /// added once the walk is over (adding would end the walk).
    /// </summary>
    private static void SetSizeBesideWalk(Dictionary<string, int> sizes, string path, int size, ref List<(string, int)> newSizes)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(sizes, path);
        if (!Unsafe.IsNullRef(ref slot)) slot = size;
        else (newSizes ??= new()).Add((path, size));
    }

    /// <summary>
    /// An entry that names a folder of another entry as a file ("a/b" beside "a/b/c.ab") cannot be
    /// stored beside it: the file is refused, so what is left can always be written.
    /// </summary>
    private static void DropFoldersOfOthers(Dictionary<string, string> map, ReadOnlySpan<ulong> lengths, string listName, int reportCode)
    {
        List<string> folders = null;
        var bySpan = map.GetAlternateLookup<ReadOnlySpan<char>>();
        // Neighbouring paths mostly share their leading folders: a folder the previous path already
        // looked up is not looked up again, nor one no entry is as long as.
        string previous = "";
        foreach (var path in map.Keys)
        {
            int shared = path.AsSpan().CommonPrefixLength(previous);
            for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
                if (slash >= shared && (lengths[slash >> 6] & (1UL << (slash & 63))) != 0 && bySpan.ContainsKey(path.AsSpan(0, slash)))
                    (folders ??= new()).Add(path[..slash]);
            previous = path;
        }
        if (folders == null) return;
        foreach (var folder in folders)
            if (map.Remove(folder)) Refuse(listName, folder, reportCode, " (a folder of another entry)");
    }

    private static void Refuse(string listName, string path, int reportCode, string why)
    {
        var msg = "refused path in " + listName + ": " + path + why;
        Log.Error(msg);
        ApmReporter.Error(msg, reportCode);
    }

    /// <summary>One "{0}\t{1}\t{2}" line per entry (path, CRC text, size or 0); only entries the filter keeps.</summary>
    public static string Write(IEnumerable<KeyValuePair<string, string>> entries, Func<string, int> sizeOf, Func<string, bool> keep = null)
    {
        var sb = new StringBuilder();
        foreach (var (path, crc) in entries)
        {
            if (keep != null && !keep(path)) continue;
            sb.Append(path).Append('\t').Append(crc).Append('\t')
              .Append(sizeOf(path).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }
}
