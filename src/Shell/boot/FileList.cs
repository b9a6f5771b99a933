using System.Globalization;
using System.Text;

namespace Shell.Boot;

/// <summary>The tab-separated file list: path, CRC text and optional size in KiB units.</summary>
public static class FileList
{
    /// <summary>
    /// Reads a list into a new map (later duplicates win); sizes go into the shared size table.
    /// A path that could leave the update directory is logged, reported and skipped.
    /// </summary>
    public static Dictionary<string, string> Parse(string text, Dictionary<string, int> sizes, string listName, int reportCode)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in FirstUtil.ReadAllLines(text))
        {
            var fields = line.Split('\t');
            if (fields.Length is not (2 or 3)) continue;
            var path = fields[0];
            // A path that leaves the directory, or names a file the update directory keeps for itself, is refused alike.
            if (!SafePath.IsSafeRelative(path) || UpdateDirectory.IsControlName(path))
            {
                Refuse(listName, path, reportCode, "");
                continue;
            }
            map[path] = fields[1];
            if (fields.Length == 3)
            {
                if (int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var size))
                    sizes[path] = size;
                else
                    FirstUtil.WriteLog("[resource]bad size in {0}: {1}", listName, line);
            }
        }
        DropFoldersOfOthers(map, listName, reportCode);
        return map;
    }

    /// <summary>
    /// An entry that names a folder of another entry as a file ("a/b" beside "a/b/c.ab") cannot be
    /// stored beside it: the file is refused, so what is left can always be written.
    /// </summary>
    private static void DropFoldersOfOthers(Dictionary<string, string> map, string listName, int reportCode)
    {
        List<string> folders = null;
        foreach (var path in map.Keys)
            for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
                if (map.ContainsKey(path[..slash])) (folders ??= new()).Add(path[..slash]);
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
